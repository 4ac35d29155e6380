using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// A firing marker the radar looks for: tagged "Counter" or "Teror" by a shot, it goes dark ("Null")
/// 7.5 s after the last shot.
/// </summary>
public sealed class TagFire : Component
{
    public const float LitSeconds = 7.5f;
    public bool tagOn;
    public float timer = LitSeconds;

    protected override void Update()
    {
        var g = gameObject;
        if (!(g.CompareTag("Counter") || (g.CompareTag("Teror") && !tagOn))) return;
        timer -= Time.deltaTime;
        if (timer >= 0) return;
        g.tag = "Null";
        tagOn = true;
        timer = LitSeconds;
    }

    /// <summary>A shot was fired: the marker stays lit for the full time again.</summary>
    public void AllClear()
    {
        timer = LitSeconds;
        tagOn = false;
    }
}
