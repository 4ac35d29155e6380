using Quellburn.Engine;
using Quellburn.Game.Content;

namespace Quellburn.Game;

// Called by the weapon in hand on copies.
public sealed partial class SoldierAnimation
{
    Quellburn.Engine.Animation? Player => isKilled ? null : soldierAnimationComponent;

    public void PlayFireAnimation()
    {
        if (Player is not { } anim || (currentWeaponAnimationSet ?? normalSet).fire is not { } fire) return;
        anim.Rewind(fire.name);
        anim.Play(fire.name);
    }

    /// <summary>The plant: the bomb set's fire clip played a little fast, so it spans the plant.</summary>
    public void PlayFireAnimationC4()
    {
        if (Player is not { } anim || C4Set.fire is not { } fire) return;
        anim.Stop(fire.name);
        if (C4Set.idle is { } idle) anim.Rewind(idle.name);
        if (anim[fire.name] is { } s) s.speed = PlantSpeed;
        anim.Play(fire.name);
    }

    public void PlayFireC4Stop()
    {
        if (Player is { } anim && C4Set.fire is { } fire && anim.GetClip(fire.name) is not null) anim.Stop(fire.name);
    }

    public void PlayİdleC4()
    {
        if (Player is not { } anim) return;
        if (C4Set.fire is { } fire) anim.Stop(fire.name);
        if (C4Set.idle is not { } idle) return;
        anim.Rewind(idle.name);
        anim.Play(idle.name);
    }

    /// <summary>The reload clip of the weapon in hand, played so that it lasts exactly <paramref name="duration"/> seconds.</summary>
    public void PlayReloadAnimation(float duration)
    {
        if (Player is not { } anim || ReloadClipFor(CurrentFireType) is not { } clip || anim[clip.name] is not { } s) return;
        anim.Rewind(clip.name);
        s.speed = duration > 0 && float.IsFinite(duration) ? clip.length / duration : 1f;
        anim.Play(clip.name);
    }

    FireType CurrentFireType => playerWeapons?.currentSelectedWeapon?.wSettings?.fireType ?? FireType.MachineGun;

    public AnimationClip? ReloadClipFor(FireType type) => type switch
    {
        FireType.Shotgun => ShotGunSet.ReloadT,
        FireType.Dual => eliteSet.ReloadT,
        FireType.m246 => m246Set.ReloadT,
        FireType.Pistol or FireType.MachinePistol => pistolSet.ReloadT,
        _ => reload,
    } ?? reload;
}
