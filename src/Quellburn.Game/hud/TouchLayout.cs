using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The player's arrangement of the touch buttons and the movement stick: per control an offset from its
/// built place (pixels), a size (70 to 150 %) and an opacity. Kept per screen aspect ratio, since a
/// layout made for a wide phone does not fit a tablet; a ratio without a stored layout uses the built
/// positions.
/// </summary>
public sealed class TouchLayout
{
    public const float MinScale = 0.7f, MaxScale = 1.5f, MinOpacity = 0.2f;
    public const string PrefsPrefix = "TouchLayout.";

    public readonly record struct Placement(float Dx, float Dy, float Scale, float Opacity)
    {
        public static readonly Placement Default = new(0, 0, 1, 1);
    }

    readonly Dictionary<string, Placement> placements = new(StringComparer.Ordinal);

    /// <summary>The movement stick's name in the layout.</summary>
    public const string Stick = "Stick";

    /// <summary>The button names, in the order the HUD builds them.</summary>
    public static readonly ImmutableArray<string> ButtonNames = ["Fire", "Reload", "Aim", "Jump", "Crouch", "C4", "Grenade", "Flash", "Defuse", "Switch"];

    /// <summary>Every control the layout places: the buttons, then the stick.</summary>
    public static readonly ImmutableArray<string> Names = ButtonNames.Add(Stick);

    public bool IsDefault => placements.Count == 0;

    public Placement this[string name]
    {
        get => placements.TryGetValue(name, out var p) ? p : Placement.Default;
        set
        {
            var p = new Placement(Finite(value.Dx), Finite(value.Dy), Math.Clamp(Finite(value.Scale, 1), MinScale, MaxScale),
                Math.Clamp(Finite(value.Opacity, 1), MinOpacity, 1));
            if (p == Placement.Default) placements.Remove(name);
            else placements[name] = p;
        }
    }

    static float Finite(float v, float fallback = 0) => float.IsFinite(v) ? Math.Clamp(v, -4000, 4000) : fallback;

    /// <summary>The stored key of a screen's aspect ratio, to two decimals (1280 x 720 and 1920 x 1080 share one).</summary>
    public static string Key(int width, int height) =>
        PrefsPrefix + (Math.Max(1, width) / (float)Math.Max(1, height)).ToString("0.00", CultureInfo.InvariantCulture);

    public static TouchLayout Load(Preferences prefs, int width, int height)
    {
        var layout = new TouchLayout();
        foreach (var entry in prefs.GetString(Key(width, height)).Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = entry.Split(':');
            if (f.Length != 5 || Names.IndexOf(f[0]) < 0) continue;
            var n = new float[4];
            bool ok = true;
            for (int i = 0; i < 4; i++) ok &= float.TryParse(f[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out n[i]);
            if (ok) layout[f[0]] = new Placement(n[0], n[1], n[2], n[3]);
        }
        return layout;
    }

    public void Save(Preferences prefs, int width, int height)
    {
        if (IsDefault) { prefs.DeleteKey(Key(width, height)); return; }
        var c = CultureInfo.InvariantCulture;
        prefs.SetString(Key(width, height), string.Join(";", placements.OrderBy(p => Names.IndexOf(p.Key))
            .Select(p => string.Format(c, "{0}:{1:0.#}:{2:0.#}:{3:0.###}:{4:0.###}", p.Key, p.Value.Dx, p.Value.Dy, p.Value.Scale, p.Value.Opacity))));
    }

    /// <summary>Back to the built layout for this aspect ratio.</summary>
    public void Reset() => placements.Clear();
}

/// <summary>
/// Places the HUD's touch buttons and stick by the stored layout of the current aspect ratio: offset,
/// size and opacity, with the hit square (for the stick: the knob's rest area and its travel) following
/// the picture. Does nothing while the layout is the built one.
/// </summary>
public sealed class TouchLayoutApplier : Component
{
    RoomUI? ui;
    (int W, int H) loadedFor;
    TouchLayout layout = new();
    bool applied;
    // Each button's place and sizes as built, and its hit size.
    readonly Dictionary<string, (Vector2 Back, Vector2 Icon, Vector2 BackSize, Vector2 IconSize, float Hit)> built = new();
    // The stick's ring and knob corners and sizes as built.
    (Vector2 Ring, Vector2 RingSize, Vector2 Knob, Vector2 KnobSize)? builtStick;

    /// <summary>The layout in use; the editor changes it in place and calls <see cref="Store"/>.</summary>
    public TouchLayout Layout
    {
        get { Reload(); return layout; }
    }

    void Reload()
    {
        var size = (Math.Max(1, Screen.width), Math.Max(1, Screen.height));
        if (size == loadedFor) return;
        loadedFor = size;
        layout = TouchLayout.Load(Context.Prefs, size.Item1, size.Item2);
    }

    public void Store() => layout.Save(Context.Prefs, loadedFor.W, loadedFor.H);

    public static IEnumerable<(string Name, RoomUI.ActionButton Button)> ButtonsOf(RoomUI ui) =>
        TouchLayout.ButtonNames.Zip(new[]
        {
            ui.fireButton, ui.reloadButton, ui.aimButton, ui.jumpButton, ui.crouchButton, ui.c4Button, ui.GrenadeButton,
            ui.FlashButton, ui.DiffuseButton, ui.switchWeaponButton,
        });

    protected override void LateUpdate()
    {
        ui ??= GetComponent<RoomUI>();
        if (ui is null) return;
        Reload();
        if (layout.IsDefault && !applied) return;
        int W = Math.Max(1, Screen.width);
        foreach (var (name, b) in ButtonsOf(ui))
        {
            if (b.background is not { IsDestroyed: false } back || b.icon is not { IsDestroyed: false } icon) continue;
            if (!built.TryGetValue(name, out var at))
            {
                at = (back.rectTransform.anchoredPosition, icon.rectTransform.anchoredPosition, back.rectTransform.sizeDelta, icon.rectTransform.sizeDelta, b.mainArea.width);
                built[name] = at;
            }
            var p = layout[name];
            var offset = new Vector2(p.Dx, p.Dy);
            back.rectTransform.anchoredPosition = at.Back + offset;
            back.rectTransform.sizeDelta = at.BackSize * p.Scale;
            icon.rectTransform.anchoredPosition = at.Back + (at.Icon - at.Back) * p.Scale + offset;
            icon.rectTransform.sizeDelta = at.IconSize * p.Scale;
            back.color = back.color with { a = p.Opacity };
            icon.color = icon.color with { a = p.Opacity };
            float s = at.Hit * p.Scale;
            var pos = back.rectTransform.position;
            b.mainArea = ReferenceEquals(b, ui.aimButton) ? new Rect(W - pos.X - s / 2, pos.Y - s / 2, s, s) : new Rect(W - pos.X, pos.Y, s, s);
        }
        PlaceStick(ui);
        applied = !layout.IsDefault;
    }

    static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);

    /// <summary>The ring and the knob grow about the ring's centre; the knob's rest area and travel follow.</summary>
    void PlaceStick(RoomUI ui)
    {
        var stick = ui.moveTouch;
        if (stick.backgroundCircle is not { IsDestroyed: false } ring || stick.mainButton is not { IsDestroyed: false } knob) return;
        // The knob's built rest is its rest area (the knob itself may be held away from it).
        var at = builtStick ??= (ring.rectTransform.anchoredPosition, ring.rectTransform.sizeDelta,
            ring.rectTransform.anchoredPosition + new Vector2(stick.defaultArea.x, stick.defaultArea.y) - ToVector2(ring.rectTransform.position),
            new Vector2(stick.defaultArea.width, stick.defaultArea.height));
        var p = layout[TouchLayout.Stick];
        var offset = new Vector2(p.Dx, p.Dy);
        var centre = at.Ring + at.RingSize / 2 + offset;
        ring.rectTransform.sizeDelta = at.RingSize * p.Scale;
        ring.rectTransform.anchoredPosition = centre - at.RingSize * p.Scale / 2;
        var knobRest = centre + (at.Knob - at.Ring - at.RingSize / 2) * p.Scale;
        knob.rectTransform.sizeDelta = at.KnobSize * p.Scale;
        ring.color = ring.color with { a = p.Opacity };
        knob.color = knob.color with { a = p.Opacity };
        if (!stick.isActive) knob.rectTransform.anchoredPosition = knobRest;
        var rest = ToVector2(ring.rectTransform.position) + knobRest - ring.rectTransform.anchoredPosition;
        stick.defaultArea = new Rect(rest.X, rest.Y, at.KnobSize.X * p.Scale, at.KnobSize.Y * p.Scale);
        ui.PlaceStickRange(p.Scale);
    }
}
