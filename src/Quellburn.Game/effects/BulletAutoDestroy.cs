using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>A bullet impact that goes a fixed time after it appeared.</summary>
public sealed class BulletAutoDestroy : Component
{
    public float timeOut = 5f;
    bool scheduled;

    protected override void OnEnable()
    {
        if (scheduled) return;
        scheduled = true;
        GameObject.Destroy(gameObject, timeOut);
    }
}
