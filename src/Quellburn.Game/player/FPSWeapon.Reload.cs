/*
 * Refills the weapon from its reserve, either a whole magazine after one wait or shell by shell
 * for the shotgun. ReloadRemote starts the routine on request, and FireOneShot starts it when the
 * last round leaves. isReloading blocks Fire during a magazine reload, while ShotGunReload only
 * keeps a second shell reload from starting. Deploy stops these routines and clears both flags.
 */
using System.Collections;
using Quellburn.Engine;

namespace Quellburn.Game;

public sealed partial class FPSWeapon
{
    /// <summary>The player asks for a reload.</summary>
    public void ReloadRemote()
    {
        if (isThirdPerson || wSettings is null) return;
        bool wanted = Magazine < MagazineSize && Reserve > 0;
        if (!wanted) return;
        if (Kind == FireType.Shotgun)
        {
            if (!ShotGunReload) RestartCoroutine(nameof(ShellReload), ShellReload(false));
        }
        else RestartCoroutine(nameof(MagazineReload), MagazineReload(false));
    }

    /// <summary>A copy shows the owner's reload.</summary>
    public void ReloadNetworkSync()
    {
        var ws = wSettings;
        if (ws is null) return;
        soldierAnimation?.PlayReloadAnimation(ws.reloadTime);
        PlaySound(ws.clipOut);
    }

    IEnumerator MagazineReload(bool extraDelay)
    {
        var ws = wSettings!;
        // Set before the extra delay so that Fire is refused for the whole routine.
        isReloading = true;
        if (extraDelay) yield return new WaitForSeconds(0.5f);
        PlayClipOver(fpsAnimations.reload, ws.reloadTime);
        playerNetwork?.DoReload();
        RestartCoroutine(nameof(ReloadTimes), ReloadTimes());
        yield return new WaitForSeconds(ws.reloadTime);

        // Counts are read and moved only after the wait, so a reload cut short by Deploy changes
        // no ammunition. With size 30, magazine 10 and reserve 15, needed is 20 and the result is
        // 25 and 0; with reserve 50 it is 30 and 30.
        int size = MagazineSize, mag = Magazine, reserve = Reserve;
        if (mag > 0)
        {
            int needed = size - mag;
            if (needed <= reserve) { mag = size; reserve -= needed; }
            else { mag += reserve; reserve = 0; }
        }
        else if (reserve > size) { mag = size; reserve -= size; }
        else { mag = reserve; reserve = 0; }
        bulletsLeft = GameSettings.HoldAmmo(mag);
        reserveBulletsLeft = GameSettings.HoldAmmo(reserve);
        ws.reserveBullets = reserve;
        ws.bulletsPerClip = mag;
        isReloading = false;
    }

    IEnumerator ReloadTimes()
    {
        var ws = wSettings!;
        // The waits add up: times of 0.5, 1 and 0.5 play the sounds at 0.5, 1.5 and 2 seconds.
        yield return new WaitForSeconds(ws.clipOutTime);
        PlaySound(ws.clipOut);
        yield return new WaitForSeconds(ws.clipInTime);
        PlaySound(ws.clipIn);
        yield return new WaitForSeconds(ws.clipPullTime);
        PlaySound(ws.clipPull);
    }

    /// <summary>Shell by shell; the gun can still fire between shells.</summary>
    IEnumerator ShellReload(bool extraDelay)
    {
        var ws = wSettings!;
        ShotGunReload = true;
        if (extraDelay) yield return new WaitForSeconds(0.5f);
        PlayClip(fpsAnimations.reload, 1f);
        if (!isThirdPerson) playerNetwork?.DoReload();
        yield return new WaitForSeconds(0.5f);

        // Fixed before the loop: size 8, magazine 5 and reserve 2 give 2 shells.
        int shells = Math.Max(0, Math.Min(MagazineSize - Magazine, Reserve));
        for (int i = 0; i < shells; i++)
        {
            PlayClip(fpsAnimations.reload2, 1f);
            yield return new WaitForSeconds(0.75f);
            // A shot between shells may have changed the counts; never load past full or from nothing.
            if (Magazine >= MagazineSize || Reserve <= 0) break;
            PlaySound(ws.clipIn);
            // Held amounts carry a constant offset, so adding one to the stored value adds one
            // real round.
            bulletsLeft++;
            reserveBulletsLeft--;
            ws.bulletsPerClip = Magazine;
            ws.reserveBullets = Reserve;
        }

        PlayClip(fpsAnimations.reload3, 1f);
        yield return new WaitForSeconds(0.6f);
        if (Magazine == MagazineSize) PlaySound(ws.clipPull);
        yield return new WaitForSeconds(0.75f);
        ShotGunReload = false;
    }
}
