using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Desktop;

/// <summary>
/// A scripted throw for pictures and checks: from the given frame on, the local player is handed a
/// grenade (or flashbang), draws it, looks a little down the way it faces, and throws it through the
/// same blackboard input the fire button leaves.
/// </summary>
sealed class ScriptedThrow : Component
{
    public bool flash;
    public int atFrame;
    /// <summary>Where to save a picture a moment after the burst; none takes no picture.</summary>
    public string? capturePath;
    public float captureDelay = 0.1f;
    bool thrown, captured;
    float seenAt = -1, burstAt = -1, thrownAt;

    protected override void Update()
    {
        if (thrown)
        {
            WatchBurst();
            return;
        }
        if (Time.frameCount < atFrame) return;
        var rc = GameSettings.rc;
        var me = rc is { IsDestroyed: false, HasAvatar: true } ? rc.ourPlayer : null;
        if (me is not { playerKilled: false } || me.playerWeapons is not { } w) { seenAt = -1; return; }
        if (seenAt < 0) seenAt = Time.time;
        // Let the spawn settle the loadout first.
        if (Time.time - seenAt < 1.5f) return;
        var want = flash ? FireType.FlashBang : FireType.GRENADE_LAUNCHER;
        var held = w.currentSelectedWeapon;
        if (held?.wSettings?.fireType != want)
        {
            if (flash) { w.selectedFlash = PlayerWeapons.OwnedFlash; w.SwitchWeaponFlash(); }
            else { w.selectedGrenade = PlayerWeapons.OwnedGrenade; w.SwitchWeaponGrenade(); }
            return;
        }
        if (!held.doneTaking) return;
        // A little down, so it lands a few steps ahead in view.
        if (w.playerCamera?.gameObject.GetComponent<FPSMouseLook>() is { } tilt) tilt.rotationY = -35f;
        if (flash) GameSettings.flashShoot = true;
        else GameSettings.grenadeShoot = true;
        thrown = true;
        thrownAt = Time.time;
    }

    void WatchBurst()
    {
        if (captured || capturePath is null) return;
        // Once it has left the hand, look up again to watch it land.
        if (Time.time - thrownAt > 0.4f && GameSettings.rc?.ourPlayer?.playerWeapons?.playerCamera?.gameObject.GetComponent<FPSMouseLook>() is { } tilt)
            tilt.rotationY = -10f;
        if (burstAt < 0)
        {
            if (Context.Scenes.FindObjectOfType<ExplosionScript>() is not null) burstAt = Time.time;
            return;
        }
        if (Time.time - burstAt < captureDelay) return;
        Context.Get<ScreenCapture>().CaptureToFile(capturePath);
        captured = true;
    }

    /// <summary>"shot.png" becomes "shot-burst.png".</summary>
    public static string BurstPath(string screenshot) =>
        Path.Combine(Path.GetDirectoryName(screenshot) ?? "", Path.GetFileNameWithoutExtension(screenshot) + "-burst" + Path.GetExtension(screenshot));
}
