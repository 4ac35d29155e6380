using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>Counts its time down each frame and removes the object once it runs out.</summary>
public sealed class AutoDestroy : Component
{
    public float time = 1f;
    bool done;

    protected override void Update()
    {
        if (done) return;
        time -= Time.deltaTime;
        if (time >= 0) return;
        done = true;
        GameObject.Destroy(gameObject);
    }
}
