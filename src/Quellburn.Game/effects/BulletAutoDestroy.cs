using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// A bullet impact that goes a fixed time after it appeared: removed, or, when it belongs to the
/// peer's <see cref="ImpactPool"/>, hidden until the pool shows it at the next hit.
/// </summary>
public sealed class BulletAutoDestroy : Component
{
    public float timeOut = 5f;
    /// <summary>Set by the impact templates: the object is kept for reuse.</summary>
    public bool pooled;
    bool scheduled;
    internal ParticleSystem[]? puffs;
    float hideAt;

    /// <summary>True while the impact is on show.</summary>
    public bool Showing => gameObject.activeSelf && !IsDestroyed;

    protected override void OnEnable()
    {
        if (pooled)
        {
            hideAt = Time.time + timeOut;
            return;
        }
        if (scheduled) return;
        scheduled = true;
        GameObject.Destroy(gameObject, timeOut);
    }

    internal void Restart() => hideAt = Time.time + timeOut;

    protected override void Update()
    {
        if (pooled && Time.time >= hideAt - 1e-5f) gameObject.SetActive(false);
    }
}
