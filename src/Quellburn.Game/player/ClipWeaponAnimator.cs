/*
 * Finds the Animation on its own object at first use and plays clips by name; when it or a clip is
 * missing, calls do nothing and queries return false or zero.
 */
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>Plays a first-person weapon's clips on the model's clip player.</summary>
public sealed class ClipWeaponAnimator : Component, IWeaponAnimator
{
    Animation? player;
    Animation? Player => player ??= GetComponent<Animation>();

    public void Prepare(string? loopingClip)
    {
        if (Player is not { } a) return;
        a.playAutomatically = false;
        foreach (var name in WeaponClips.Names)
            if (a[name] is { } state) state.wrapMode = name == loopingClip ? WrapMode.Loop : WrapMode.Once;
    }

    public bool Has(string? clip) => clip is not null && Player?[clip] is not null;

    public float Length(string clip) => Player?[clip]?.length ?? 0f;

    public void PlayFromStart(string clip, float speed)
    {
        if (Player is not { } a || a[clip] is not { } state) return;
        // Rewinding first makes a clip that is already running start over instead of carrying on.
        a.Rewind(clip);
        state.speed = speed;
        a.Play(clip);
    }
}
