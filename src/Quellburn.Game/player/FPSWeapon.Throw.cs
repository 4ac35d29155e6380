/*
 * Spawns what leaves the weapon besides bullets (grenades, flashbangs, the planted bomb, shell
 * casings) and runs the timed model and muzzle effects. FireOneShot starts the delayed spawns and
 * the routines that hide a thrown model or light a flash. The C4 methods split by peer: C4Fire2
 * and C4idle2 send relays, while C4Fire and C4idle act only on third-person models. When Deploy
 * stops a routine midway, Deploy itself restores what that routine had hidden or lit.
 */
using System.Collections;
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>A thrown object that credits its thrower (the grenade's blast names the killer).</summary>
public interface IThrownByPlayer
{
    int kilrID { get; set; }
}

public sealed partial class FPSWeapon
{
    public void GrenadeShootm()
    {
        if (Grenade is null) return;
        // Team and thrower id both fall back to 0 when there is no network player.
        int team = playerNetwork?.playerTeam ?? 0;
        // The name tells the blast which team it spares.
        var named = new Prefab("Grenade" + team, Grenade.Build);
        var g = Throw(named);
        foreach (var c in g.GetComponents<IThrownByPlayer>()) c.kilrID = playerNetwork?.playerID ?? 0;
    }

    public void FlashShootm()
    {
        if (Flash is not null) Throw(Flash);
    }

    GameObject Throw(Prefab template)
    {
        var from = ThrowPoint ?? transform;
        var g = template.Instantiate(from.position, from.rotation);
        g.SetActive(true);
        // The force is relative to the thrown object, which has the throw point's rotation: by
        // default 3 up and 9 forward, as one impulse.
        g.GetComponent<Rigidbody>()?.AddRelativeForce(new Vector3(0, UpwardThrowForce, ForwardThrowForce), ForceMode.Impulse);
        return g;
    }

    /// <summary>Puts the bomb down at the model's plant point.</summary>
    public void C4Shoot()
    {
        // One bomb a round: a late or repeated replay puts down no second one.
        if (C4 is not null && !Context.Get<BombState>().PlantedThisRound)
        {
            var at = C4Throw ?? transform;
            // The plant point gives only the position; the rotation is the weapon's own.
            C4.Instantiate(at.position, transform.rotation).SetActive(true);
        }
        // The flags below belong to the local player, so a copy's replay leaves them alone. They
        // are cleared even when no bomb was put down.
        if (isThirdPerson) return;
        GameSettings.C4Fire = false;
        GameSettings.C4CreateUI = false;
        GameSettings.C4idle = false;
        GameSettings.mobileFiring = false;
    }

    /// <summary>Owning peer: the plant animation starts.</summary>
    public void C4Fire2()
    {
        PlayClip(fpsAnimations.fire, 1.175f);
        if (!GameSettings.AnimOn) return;
        playerNetwork?.FireSingleRemoteC4Fire();
        RestartCoroutine(nameof(ReloadTimesC4), ReloadTimesC4());
    }

    /// <summary>Owning peer: the plant was abandoned.</summary>
    public void C4idle2() => playerNetwork?.FireSingleRemoteC4Idle();

    /// <summary>Copies: the soldier plants.</summary>
    public void C4Fire()
    {
        if (!isThirdPerson) return;
        soldierAnimation?.PlayFireAnimationC4();
        PlaySound(wSettings?.clipIn);
    }

    /// <summary>Copies: the soldier goes back to holding the bomb.</summary>
    public void C4idle()
    {
        if (!isThirdPerson) return;
        soldierAnimation?.PlayİdleC4();
    }

    IEnumerator ReloadTimesC4()
    {
        var ws = wSettings!;
        yield return new WaitForSeconds(ws.clipOutTime + 0.25f);
        // AnimOn is tested again before each sound, so a plant that ends early goes quiet though
        // the timers run on.
        if (GameSettings.AnimOn) PlaySound(ws.clipOut);
        yield return new WaitForSeconds(ws.clipInTime);
        if (GameSettings.AnimOn) PlaySound(ws.clipIn);
        yield return new WaitForSeconds(ws.clipPullTime);
        if (GameSettings.AnimOn) PlaySound(ws.clipPull);
    }

    IEnumerator BombGrenade()
    {
        // The model vanishes at 0.025 s, before the thrown object appears at 0.25 s, and returns
        // 1.75 s after vanishing.
        yield return new WaitForSeconds(0.025f);
        if (GrenadeTop is not null) GrenadeTop.enabled = false;
        yield return new WaitForSeconds(1.75f);
        if (GrenadeTop is not null) GrenadeTop.enabled = true;
    }

    IEnumerator FlashBang()
    {
        yield return new WaitForSeconds(0.025f);
        if (FlashTop is not null) FlashTop.enabled = false;
        if (FlashDown is not null) FlashDown.enabled = false;
        yield return new WaitForSeconds(1.75f);
        if (FlashTop is not null) FlashTop.enabled = true;
        if (FlashDown is not null) FlashDown.enabled = true;
    }

    // ---- muzzle flashes and casings ----

    IEnumerator DoMuzzleFlash() => ShowFlash(muzzleFlash, muzzleFlashTransform, Capsules, Fumaca, casingPoint: 1, nextGun: 0);

    IEnumerator DoMuzzleFlash2() => ShowFlash(muzzleFlash2, muzzleFlashTransform2, Capsules2, Fumaca2, casingPoint: 0, nextGun: 1);

    /// <summary>
    /// animSay picks the gun of a dual pair for the next shot: from 0, DoMuzzleFlash2 runs and sets
    /// 1, then DoMuzzleFlash runs and sets 0. It changes only after the 0.05 s flash.
    /// </summary>
    IEnumerator ShowFlash(MeshRenderer? flash, Transform? flashT, ParticleSystem? shells, ParticleSystem? smoke, int casingPoint, int nextGun)
    {
        if (flash is not null) flash.enabled = true;
        shells?.Emit(1);
        smoke?.Emit(3);
        // Only dual guns drop a casing here; other types use CasingDelay, which drops one at each
        // spawn point.
        if (Kind == FireType.Dual && !isThirdPerson && casing is not null && casingPoint < casingSpawnPoints.Length)
            SpawnCasing(casingSpawnPoints[casingPoint]);
        flashT?.Rotate(Vector3.UnitY, Rand.Range(-360, 360));
        yield return new WaitForSeconds(0.05f);
        if (flash is not null) flash.enabled = false;
        animSay = nextGun;
    }

    IEnumerator CasingDelay()
    {
        yield return new WaitForSeconds(0.1f);
        foreach (var p in casingSpawnPoints) SpawnCasing(p);
    }

    void SpawnCasing(Transform? at)
    {
        if (casing is null || at is null) return;
        casing.Instantiate(at.position, at.rotation);
    }
}
