using System.Collections;
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>Shakes the local player's view when an explosion goes off near them, the harder the closer.</summary>
public sealed class ExplosionShake : Component
{
    /// <summary>Beyond this distance nothing shakes.</summary>
    public float range = 18f;
    /// <summary>Degrees of the strongest jolt, right next to the blast.</summary>
    public float strength = 4f;
    public float duration = 0.6f;

    bool started;

    protected override void OnEnable()
    {
        if (started) return;
        started = true;
        var me = GameSettings.rc is { IsDestroyed: false } rc && rc.HasAvatar ? rc.ourPlayer : null;
        if (me is null || me.playerKilled || me.fpsController is not { } fc) return;
        float d = Vector3.Distance(me.transform.position, transform.position);
        if (d >= range) return;
        StartCoroutine(Shake(fc, strength * (1 - d / range)));
    }

    IEnumerator Shake(FPSController fc, float degrees)
    {
        for (float t = 0; t < duration && !fc.IsDestroyed; t += Time.deltaTime)
        {
            float k = degrees * (1 - t / duration);
            fc.firstPersonViewRotation = new Vector3(Rand.Range(-k, k), Rand.Range(-k, k), Rand.Range(-k, k) * 0.5f);
            yield return null;
        }
    }
}
