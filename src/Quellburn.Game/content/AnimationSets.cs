using Quellburn.Engine;

namespace Quellburn.Game.Content;

/// <summary>Upper-body clips of one weapon family (mixed from the upper spine up).</summary>
public sealed class WeaponAnimationSet
{
    public AnimationClip? idle;
    public AnimationClip? fire;
    /// <summary>The family's own reload; families without one use the soldier's common reload.</summary>
    public AnimationClip? ReloadT;

    public IEnumerable<AnimationClip> Clips()
    {
        if (idle is not null) yield return idle;
        if (fire is not null) yield return fire;
        if (ReloadT is not null) yield return ReloadT;
    }
}

/// <summary>Whole-body clips of one stance (standing or crouching).</summary>
public sealed class AnimationSet
{
    public AnimationClip? idle;
    public AnimationClip? walk_front;
    /// <summary>Side walks; either may be missing, and then the front walk is used.</summary>
    public AnimationClip? walk_front_left;
    public AnimationClip? walk_front_right;
    public AnimationClip? crouchDie;
    /// <summary>Extra clips the body has; the stance logic may play the front walk backward instead.</summary>
    public AnimationClip? walk_back;
    public AnimationClip? run;

    public IEnumerable<AnimationClip> Clips()
    {
        foreach (var c in new[] { idle, walk_front, walk_front_left, walk_front_right, crouchDie, walk_back, run })
            if (c is not null) yield return c;
    }
}
