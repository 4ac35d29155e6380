using Quellburn.Engine;
using Quellburn.Net;

namespace Quellburn.Game;

/// <summary>Whether this peer offers the killcam at all: a player's window does, bots, referees and headless runs do not.</summary>
public sealed class KillcamHost
{
    public bool offered;
}

/// <summary>
/// After the local player is killed by another player: the killer's view of the last seconds before the
/// death, replayed from this client's own record of the room's recent traffic. It only watches: the
/// respawn countdown and the respawn run exactly as without it, and the respawn ends it. Any key, click
/// or touch skips it; the "Killcam" option turns it off. Suicides, falls and the bomb show the usual
/// death view.
/// </summary>
public sealed class Killcam : Component
{
    public const string PrefsKey = "Killcam";
    /// <summary>The traffic kept for a replay: a little more than is shown, so the picture starts with the room already in motion.</summary>
    public const double HistorySeconds = 8;
    // A key still held from the fight, or pressed in the instant of the death, does not skip what was not yet seen.
    const float SkipGrace = 0.3f;

    KillcamWorld? world;
    Action? stepHook;
    float shownFor;
    GUIStyle? bannerStyle, lineStyle;
    readonly Lazy<Texture2D> white = new(() => Texture2D.Solid("killcam.white", new Color32(255, 255, 255)));

    /// <summary>The replay on show, or null.</summary>
    public KillcamWorld? World => world;
    public string KillerName { get; private set; } = "";
    /// <summary>Killcams shown and skipped on this peer, for tests and figures.</summary>
    public int Shown { get; private set; }
    public int Skipped { get; private set; }

    /// <summary>The killcam option, stored in the preferences (on unless turned off).</summary>
    public static bool Enabled(PeerContext ctx) => ctx.Prefs.GetInt(PrefsKey, 1) != 0;

    public static void SetEnabled(PeerContext ctx, bool on) => ctx.Prefs.SetInt(PrefsKey, on ? 1 : 0);

    /// <summary>The replay world to draw instead of <paramref name="live"/>'s own scene, while one is on show.</summary>
    public static PeerContext? ShownWorld(PeerContext live) =>
        live.Scenes.FindObjectOfType<Killcam>() is { world: { Playing: true } w } ? w.Context : null;

    bool Offered => Context.Get<KillcamHost>().offered && !NetSession.Of(Context).IsReferee;

    // From the first step the host offers it on: the record of the room starts then.
    void Attach()
    {
        if (stepHook is not null || !Offered) return;
        if (NetSession.Of(Context).Backend is NetClientBackend b) b.Client.History ??= new RecentTraffic(HistorySeconds);
        stepHook = StepWorld;
        Context.Hooks.AfterLateUpdate.Add(stepHook);
    }

    protected override void OnDestroy()
    {
        if (stepHook is not null) Context.Hooks.AfterLateUpdate.Remove(stepHook);
        End();
    }

    /// <summary>The local avatar was killed by <paramref name="killerId"/>: show the killer's view when it was another player.</summary>
    public void LocalDeath(int killerId)
    {
        End();
        if (!Offered || !Enabled(Context)) return;
        var session = NetSession.Of(Context);
        if (killerId == session.LocalId || session.Player(killerId) is not { } killer) return;
        if (session.Backend is not NetClientBackend { Client.History: { } history } backend) return;
        KillerName = killer.name.Trim();
        // Where the mode respawns, the countdown takes one second per step down to 1.
        var rc = GetComponent<RoomController>();
        double respawnIn = rc is not null && rc.currentGameMode != GameModes.Normal ? rc.waitBeforeRespawn - 1 : double.PositiveInfinity;
        world = KillcamWorld.Start(Context, history.ToReplay(), killerId, backend.Client.ServerTime, PlayerOptions.Of(Context).fieldOfView, respawnIn);
        shownFor = 0;
        Shown++;
    }

    /// <summary>Ends the killcam on show, if any (the respawn, a skip, the end of the replay).</summary>
    public void End()
    {
        if (world is null) return;
        using (world.Context.Enter()) NetSession.Of(world.Context).Backend?.Disconnect();
        world = null;
    }

    protected override void Update()
    {
        Attach();
        if (world is null) return;
        shownFor += Time.deltaTime;
        bool tapped = false;
        for (int i = 0; i < Input.touchCount; i++) tapped |= Input.GetTouch(i).phase == TouchPhase.Began;
        if (shownFor >= SkipGrace && (Input.anyKeyDown || tapped))
        {
            Skipped++;
            End();
        }
    }

    // Outside every component's step: the replay is a peer of its own, entered while it runs.
    void StepWorld()
    {
        if (world is null) return;
        world.Step(Context.Time.deltaTime);
        if (world.Finished) End();
    }

    protected override void OnGUI()
    {
        if (world is not { Playing: true }) return;
        GuiScreen.ApplyMatrix();
        var (w, h) = GuiScreen.Size;
        bannerStyle ??= new GUIStyle(GUI.skin.label) { fontSize = 30, alignment = TextAnchor.MiddleCenter, richText = false, wordWrap = false };
        lineStyle ??= new GUIStyle(GUI.skin.label) { fontSize = 18, alignment = TextAnchor.MiddleCenter, richText = false, wordWrap = false, clipping = true };
        var old = GUI.color;
        // Low in the picture, clear of the radar, the scores and the feeds at the top.
        var band = new Rect(w / 2 - 280, h - 175, 560, 86);
        GUI.color = new Color(0, 0, 0, 0.55f);
        GUI.DrawTexture(band, white.Value);
        GUI.color = GameSettings.customRedColor;
        GUI.Label(new Rect(band.x, band.y + 4, band.width, 40), "KILLCAM", bannerStyle);
        GUI.color = Color.white;
        string weapon = KillWeapon();
        GUI.Label(new Rect(band.x + 10, band.y + 44, band.width - 20, 24), weapon.Length > 0 ? KillerName + "  " + weapon : KillerName, lineStyle);
        GUI.color = new Color(1, 1, 1, 0.8f);
        int language = GetComponent<xmlReader>()?.currentLanguage ?? 0;
        GUI.Label(new Rect(band.x + 10, band.y + 66, band.width - 20, 20), OptionsLabels.Get("KillcamSkip", language), lineStyle);
        // The killer's aim point.
        GUI.color = Color.white;
        GUI.DrawTexture(new Rect(w / 2 - 1, h / 2 - 8, 2, 16), white.Value);
        GUI.DrawTexture(new Rect(w / 2 - 8, h / 2 - 1, 16, 2), white.Value);
        GUI.color = old;
    }

    // The weapon of the master's kill report, once it came; the killer's weapon in hand in the replay until then.
    string KillWeapon()
    {
        var rc = GetComponent<RoomController>();
        if (rc is not null && rc.killerWeapon.Length > 0 && rc.killerName == KillerName) return rc.killerWeapon;
        var held = world?.Killer?.playerWeapons;
        if (held?.totalWeapons is { } list && held.globalWeaponIndex >= 0 && held.globalWeaponIndex < list.Count)
            return list[held.globalWeaponIndex].thirdPersonWeapon is { weaponName.Length: > 0 } w ? "[" + w.weaponName + "]" : "";
        return "";
    }
}
