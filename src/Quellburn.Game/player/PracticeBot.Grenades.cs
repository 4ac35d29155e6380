using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

// Grenades: now and then a bot that carries one lobs it at an enemy it sees at a middle distance; a bot
// with none that sees nobody may fetch one from a stocked spot nearby. Through the same inputs a player
// uses: the grenade button, the look, and the throw on release.
public sealed partial class PracticeBot
{
    /// <summary>Shortest and longest distance a bot throws at.</summary>
    public float throwMin = 6f, throwMax = 28f;
    /// <summary>Seconds between a bot's throws at the least.</summary>
    public float throwPause = 8f;
    /// <summary>Spots farther than this are not worth the walk.</summary>
    public float spotReach = 35f;

    float nextThrow = -1, throwUntil, releaseAt;
    Vector3 throwAt;
    bool throwing;

    /// <summary>Runs a throw in progress or starts one; true while the bot is busy throwing.</summary>
    bool Throwing(PlayerNetwork me, Vector3 eye)
    {
        var weapons = me.playerWeapons;
        if (weapons is null) return false;
        if (nextThrow < 0) nextThrow = Time.time + Rand.Range(2f, throwPause);
        if (!throwing)
        {
            if (target is null || weapons.selectedGrenade != PlayerWeapons.OwnedGrenade || Time.time < nextThrow) return false;
            float d = Vector3.Distance(eye, target.transform.position);
            if (d < throwMin || d > throwMax || seenFor < reactionTime) return false;
            // Not every chance is taken: a bot that always threw at once would be a machine.
            nextThrow = Time.time + Rand.Range(1f, 3f);
            if (Rand.value > 0.7f) return false;
            throwing = true;
            throwAt = target.transform.position;
            throwUntil = Time.time + 3f;
            releaseAt = -1;
            weapons.SwitchWeaponGrenade();
        }

        var held = weapons.currentSelectedWeapon?.wSettings;
        if (weapons.selectedGrenade != PlayerWeapons.OwnedGrenade || Time.time > throwUntil || held is null)
        {
            EndThrow();
            return false;
        }
        if (target is not null) throwAt = Vector3.Lerp(throwAt, target.transform.position, MathX.Clamp01(Time.deltaTime * 2));
        float error = Look(me, eye, LobPoint(eye, throwAt), Vector2.Zero);
        if (held.fireType != FireType.GRENADE_LAUNCHER || weapons.currentSelectedWeapon is not { doneTaking: true }) return true;
        if (releaseAt < 0 && error < 3f) releaseAt = Time.time + Rand.Range(0.1f, 0.3f);
        if (releaseAt >= 0 && Time.time >= releaseAt)
        {
            GameSettings.grenadeShoot = true;
            EndThrow();
        }
        return true;
    }

    void EndThrow()
    {
        throwing = false;
        nextThrow = Time.time + Rand.Range(throwPause, throwPause * 2);
    }

    /// <summary>
    /// Where to look so the throw lands near <paramref name="at"/>: the view is raised by the angle that
    /// sends the throw's speed that far (aiming short, as it rolls on), less the loft the throw has anyway.
    /// </summary>
    static Vector3 LobPoint(Vector3 eye, Vector3 at)
    {
        var flat = new Vector2(at.X - eye.X, at.Z - eye.Z);
        float d = flat.Length() * 0.8f;
        float speedSquared = AvatarTemplate.ThrowForward * AvatarTemplate.ThrowForward + AvatarTemplate.ThrowUpward * AvatarTemplate.ThrowUpward;
        float launch = 0.5f * MathF.Asin(MathX.Clamp(d * 9.81f / speedSquared, 0f, 1f));
        float pitch = launch - MathF.Atan2(AvatarTemplate.ThrowUpward, AvatarTemplate.ThrowForward);
        float len = MathF.Max(flat.Length(), 0.1f);
        return eye + new Vector3(flat.X, MathF.Tan(pitch) * len, flat.Y);
    }

    /// <summary>
    /// A spot on the enemy's side: some enemy is near it, or not clearly farther from it than the bot.
    /// Not worth walking into them for a free grenade.
    /// </summary>
    bool Contested(RoomController rc, PlayerNetwork me, Vector3 spot)
    {
        float mine = Vector3.Distance(me.transform.position, spot);
        foreach (var other in rc.otherPlayers)
        {
            if (other is not { IsDestroyed: false, playerKilled: false } || !IsEnemy(other, me)) continue;
            float theirs = Vector3.Distance(other.transform.position, spot);
            if (theirs < ContestedRange || theirs < mine * 1.5f) return true;
        }
        return false;
    }

    const float ContestedRange = 18f;

    /// <summary>Walks to the nearest stocked spot when the bot has no grenade; false when there is none worth it.</summary>
    bool SeekGrenade(RoomController rc, PlayerNetwork me, Vector3 eye)
    {
        if (me.playerWeapons is not { selectedGrenade: 0 }) return false;
        GrenadeSpot? best = null;
        float bestDistance = spotReach;
        foreach (var spot in Context.Scenes.All<GrenadeSpot>())
        {
            if (spot.go is not { upGrenade: true } || spot.thisT is null || Contested(rc, me, spot.thisT.position)) continue;
            float d = Vector3.Distance(spot.thisT.position, me.transform.position);
            if (d < bestDistance) { best = spot; bestDistance = d; }
        }
        if (best is null) return false;
        Look(me, eye, best.thisT!.position + new Vector3(0, 1.2f, 0), Vector2.Zero);
        GameSettings.moveDirection = new Vector2(0, 1);
        return true;
    }
}
