using System.Collections.Immutable;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The desktop player's options beyond quality and sensitivity: view, look, keys, sound and window. One
/// copy per peer, read from the stored preferences on first use; every change is stored at once (the
/// preferences write atomically at the end of the frame) and applied at once.
/// </summary>
public sealed class PlayerOptions
{
    public const string FovKey = "FieldOfView", InvertYKey = "InvertY", HipKey = "HipSensitivity", AimKey = "AimSensitivity",
        ScopeKey = "ScopeSensitivity", MasterKey = "MasterVolume", EffectsKey = "EffectsVolume", VoiceKey = "VoiceVolume",
        WindowModeKey = "WindowMode", WidthKey = "WindowWidth", HeightKey = "WindowHeight", VSyncKey = "VSync",
        FrameCapKey = "FrameCap", KeysKey = "KeyBindings";

    public const float MinFov = 60f, MaxFov = 110f, MinMultiplier = 0.1f, MaxMultiplier = 3f;
    /// <summary>The frame caps offered; 0 is unlimited.</summary>
    public static readonly ImmutableArray<int> FrameCaps = [30, 60, 120, 144, 0];
    /// <summary>Window sizes offered (the desktop leaves out what does not fit its monitor).</summary>
    public static readonly ImmutableArray<(int W, int H)> Resolutions = [(1024, 576), (1280, 720), (1280, 800), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440)];

    public float fieldOfView = 60f;
    public bool invertY;
    public float hipSensitivity = 1f, aimSensitivity = 1f, scopeSensitivity = 1f;
    public float masterVolume = 1f, effectsVolume = 1f, voiceVolume = 1f;
    public WindowMode windowMode;
    /// <summary>Chosen window size; none keeps the size the window opened with.</summary>
    public (int W, int H)? resolution;
    public bool vSync = true;
    public int frameCap = 60;
    public readonly KeyBindingSet keys = new();

    bool loaded;

    /// <summary>This peer's options, read from its preferences the first time.</summary>
    public static PlayerOptions Of(PeerContext ctx)
    {
        var o = ctx.Get<PlayerOptions>();
        if (!o.loaded)
        {
            o.loaded = true;
            o.Load(ctx.Prefs);
        }
        return o;
    }

    public void Load(Preferences p)
    {
        fieldOfView = Clamp(p.GetFloat(FovKey, 60f), MinFov, MaxFov, 60f);
        invertY = p.GetInt(InvertYKey) == 1;
        hipSensitivity = Clamp(p.GetFloat(HipKey, 1f), MinMultiplier, MaxMultiplier, 1f);
        aimSensitivity = Clamp(p.GetFloat(AimKey, 1f), MinMultiplier, MaxMultiplier, 1f);
        scopeSensitivity = Clamp(p.GetFloat(ScopeKey, 1f), MinMultiplier, MaxMultiplier, 1f);
        masterVolume = Clamp(p.GetFloat(MasterKey, 1f), 0, 1, 1f);
        effectsVolume = Clamp(p.GetFloat(EffectsKey, 1f), 0, 1, 1f);
        voiceVolume = Clamp(p.GetFloat(VoiceKey, 1f), 0, 1, 1f);
        int mode = p.GetInt(WindowModeKey);
        windowMode = mode is >= 0 and <= 2 ? (WindowMode)mode : WindowMode.Windowed;
        int w = p.GetInt(WidthKey), h = p.GetInt(HeightKey);
        resolution = w is >= 320 and <= 16384 && h is >= 200 and <= 16384 ? (w, h) : null;
        vSync = p.GetInt(VSyncKey, 1) != 0;
        int cap = p.GetInt(FrameCapKey, 60);
        frameCap = FrameCaps.IndexOf(cap) >= 0 ? cap : 60;
        keys.Parse(p.GetString(KeysKey));
    }

    public void Save(Preferences p)
    {
        p.SetFloat(FovKey, fieldOfView);
        p.SetInt(InvertYKey, invertY ? 1 : 0);
        p.SetFloat(HipKey, hipSensitivity);
        p.SetFloat(AimKey, aimSensitivity);
        p.SetFloat(ScopeKey, scopeSensitivity);
        p.SetFloat(MasterKey, masterVolume);
        p.SetFloat(EffectsKey, effectsVolume);
        p.SetFloat(VoiceKey, voiceVolume);
        p.SetInt(WindowModeKey, (int)windowMode);
        if (resolution is { } r) { p.SetInt(WidthKey, r.W); p.SetInt(HeightKey, r.H); }
        else { p.DeleteKey(WidthKey); p.DeleteKey(HeightKey); }
        p.SetInt(VSyncKey, vSync ? 1 : 0);
        p.SetInt(FrameCapKey, frameCap);
        p.SetString(KeysKey, keys.Format());
    }

    /// <summary>Stores and applies every option on <paramref name="ctx"/> (the current peer's blackboard).</summary>
    public void Commit(PeerContext ctx)
    {
        Save(ctx.Prefs);
        Apply(ctx);
    }

    public void Apply(PeerContext ctx)
    {
        // A view that is not zoomed follows the new field of view at once.
        bool unzoomed = GameSettings.currentFOV == GameSettings.defaultFOV;
        GameSettings.defaultFOV = fieldOfView;
        if (unzoomed) GameSettings.currentFOV = fieldOfView;
        keys.CopyTo(GameSettings.playerKeys);
        var audio = AudioSystem.Of(ctx);
        audio.volume = masterVolume;
        audio.effectsVolume = effectsVolume;
        audio.noticeVolume = voiceVolume;
        var screen = ctx.Screen;
        screen.windowMode = windowMode;
        screen.windowSize = resolution;
        screen.vSync = vSync;
        screen.userFrameCap = frameCap;
    }

    /// <summary>Look sensitivity for the view mode: the stored sensitivity times the mode's multiplier.</summary>
    public float Sensitivity(float stored, bool aimed, bool scoped) =>
        stored * (scoped ? scopeSensitivity : aimed ? aimSensitivity : hipSensitivity);

    static float Clamp(float v, float min, float max, float fallback) =>
        float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
}
