/*
 * Draws and runs the option pages that stand in for the options window while pagesOpen is set.
 * OnGUI calls DrawPages, and its window callback PagesWindow draws the tabs and hands the rest to
 * the method for the current page. Page methods change the PlayerOptions object directly and call
 * CommitOptions only when something changed. Rebinding spans several frames: KeysPage sets
 * capturing, Update waits for a key and passes it to ChooseKey, and a conflict waits in
 * pendingSwap until AnswerSwap. Leaving a page or closing the window must clear both, or an old
 * question would outlive its page.
 */
using System.Globalization;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>The option pages, a second window reached from the options window: view, keys, sound and display.</summary>
public sealed partial class OptionsSettings
{
    /// <summary>
    /// The order is that of the tab labels in PagesWindow, which casts the tab index to this type:
    /// index 2 is Sound in both. Reorder or extend the two together.
    /// </summary>
    public enum OptionsPage { View, Keys, Sound, Display }

    public const int PagesWidth = 560, PagesHeight = 400;

    /// <summary>The pages window replaces the options window while open; Back returns to it.</summary>
    public bool pagesOpen;
    /// <summary>
    /// Close and Back leave this alone, so the window reopens on the page last shown.
    /// </summary>
    public OptionsPage page;
    /// <summary>The action waiting for a key press, or -1.</summary>
    public int capturing = -1;
    /// <summary>A key the player chose that another action holds: (action, key, holder), waiting for Swap or Cancel.</summary>
    public (int Action, KeyCode Key, int Holder)? pendingSwap;
    /// <summary>The last thing the keys page has to say (a swap, a refused key).</summary>
    public string keysNotice = "";

    /// <summary>
    /// Looked up on each use. A page changes the object it got here and CommitOptions then fetches
    /// it again, so both lookups must give the same object for one Context.
    /// </summary>
    PlayerOptions Options => PlayerOptions.Of(Context);

    int Language => Texts?.currentLanguage ?? 0;

    string L(string key) => OptionsLabels.Get(key, Language);

    void CommitOptions() => Options.Commit(Context);

    /// <summary>
    /// The layout editor takes the whole step while it is open, so no key capture runs beside it.
    /// Otherwise there is work only while the pages are open and an action waits for a key.
    /// </summary>
    protected override void Update()
    {
        if (editingLayout) { LayoutEditorStep(); return; }
        if (!pagesOpen || capturing < 0) return;
        // Checked ahead of the scan below, so Escape cancels the capture and is never offered to
        // ChooseKey as a binding.
        if (Input.GetKeyDown(KeyCode.Escape)) { capturing = -1; return; }
        // Scans every key code and takes the first one that went down this frame; if two go down
        // together, enum order decides. Capture ends after that one key whatever ChooseKey made of
        // it, so a refused key means clicking the row again.
        foreach (var key in Enum.GetValues<KeyCode>())
        {
            if (key == KeyCode.None || !Input.GetKeyDown(key)) continue;
            ChooseKey(capturing, key);
            capturing = -1;
            return;
        }
    }

    /// <summary>The player pressed <paramref name="key"/> for <paramref name="action"/>: bind it, or ask before taking it from another action.</summary>
    public void ChooseKey(int action, KeyCode key)
    {
        var keys = Options.keys;
        // Only a plain bind is committed here. A conflict is parked for AnswerSwap, where holder
        // names the action that has the key now, and a refusal only leaves a notice.
        switch (keys.TryBind(action, key, out int holder))
        {
            case BindOutcome.Bound:
                keysNotice = "";
                CommitOptions();
                break;
            case BindOutcome.Conflict:
                pendingSwap = (action, key, holder);
                break;
            case BindOutcome.Refused:
                keysNotice = string.Format(CultureInfo.InvariantCulture, L("Reserved"), KeyBindingSet.KeyText(key));
                break;
        }
    }

    /// <summary>Answers the conflict question: swap the two keys (and say so), or leave both as they were.</summary>
    public void AnswerSwap(bool swap)
    {
        // Without a waiting question this does nothing. The question is copied to p and cleared
        // first, so both answers leave the page ready for a new capture.
        if (pendingSwap is not { } p) return;
        pendingSwap = null;
        if (!swap) { keysNotice = ""; return; }
        int holder = Options.keys.Swap(p.Action, p.Key);
        // The key is read after Swap, so the notice names the holder together with the key it has
        // been given in exchange, not the one it lost.
        keysNotice = string.Format(CultureInfo.InvariantCulture, L("Swapped"), OptionsLabels.Action(holder, Language),
            KeyBindingSet.KeyText(Options.keys[holder]));
        CommitOptions();
    }

    void DrawPages()
    {
        var (w, h) = GuiScreen.Size;
        // Centred by taking half the window from half the screen: a 1280 x 720 GUI area puts the
        // corner at 360, 160. The id 1 differs from the options window (0) and the layout editor
        // (2).
        GUI.Window(1, new Rect(w / 2 - PagesWidth / 2, h / 2 - PagesHeight / 2, PagesWidth, PagesHeight), PagesWindow, "");
    }

    public void PagesWindow(int windowID)
    {
        var xml = Texts;
        GUI.Label(new Rect(15, 0, 300, 35), xml?.button2 ?? "", WindowHeader.Style);
        // Closes the options altogether, while Back further down only drops to the options window.
        // Both return at once, so no page is drawn in a pass that has just left it.
        if (GUI.Button(new Rect(PagesWidth - 28, 1, 28, 29), "", GameSettings.closeButtonStyle))
        {
            Click();
            pagesOpen = false;
            capturing = -1;
            pendingSwap = null;
            Close();
            return;
        }
        string[] tabs = [L("View"), L("Keys"), L("Sound"), L("Display")];
        for (int i = 0; i < tabs.Length; i++)
        {
            // The tab of the current page is greyed out, so a tab click is always a change of
            // page. It drops a running capture and an open swap question, which belong to the keys
            // page.
            GUI.enabled = (int)page != i;
            if (GUI.Button(new Rect(15 + i * 105, 40, 100, 28), tabs[i])) { Click(); page = (OptionsPage)i; capturing = -1; pendingSwap = null; }
        }
        GUI.enabled = true;
        if (GUI.Button(new Rect(PagesWidth - 115, 40, 100, 28), xml?.button9 ?? "Back"))
        {
            Click();
            pagesOpen = false;
            capturing = -1;
            pendingSwap = null;
            return;
        }
        switch (page)
        {
            case OptionsPage.View: ViewPage(); break;
            case OptionsPage.Keys: KeysPage(); break;
            case OptionsPage.Sound: SoundPage(); break;
            case OptionsPage.Display: DisplayPage(); break;
        }
    }

    // One labelled slider row; true when the value moved.
    static bool SliderRow(float y, string label, ref float value, float min, float max, string text)
    {
        GUI.Label(new Rect(15, y, 230, 26), label);
        float moved = GUI.HorizontalSlider(new Rect(250, y + 6, 200, 20), value, min, max);
        GUI.Label(new Rect(465, y, 90, 26), text, GameSettings.createRoomOptionsStyle);
        // Exact comparison is intended: any movement counts, however small. The value is written
        // back through the ref only then, so an untouched row leaves the option as it was.
        if (moved == value) return false;
        value = moved;
        return true;
    }

    static string F2(float v) => v.ToString("f2", CultureInfo.InvariantCulture);
    /// <summary>
    /// Rounds to a whole percent with halves going to the even number: 0.756 gives "76 %" and 0.125
    /// (12.5) gives "12 %".
    /// </summary>
    static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + " %";

    void ViewPage()
    {
        var o = Options;
        bool changed = false;
        // The slider works on a copy because the option is kept in whole degrees: a drag to 72.4
        // stores 72. The sensitivities below need no rounding and are passed by ref directly.
        float fov = o.fieldOfView;
        if (SliderRow(85, L("FieldOfView"), ref fov, PlayerOptions.MinFov, PlayerOptions.MaxFov, ((int)MathF.Round(fov)).ToString(CultureInfo.InvariantCulture)))
        {
            o.fieldOfView = MathF.Round(fov);
            changed = true;
        }
        bool invert = GUI.Toggle(new Rect(15, 125, 400, 26), o.invertY, L("InvertY"));
        if (invert != o.invertY) { Click(); o.invertY = invert; changed = true; }
        // The |= operator does not short-circuit, so each row is still drawn after an earlier one
        // has changed. The text argument is built before the slider runs and so shows the value
        // from before this pass.
        changed |= SliderRow(170, L("Hip"), ref o.hipSensitivity, PlayerOptions.MinMultiplier, PlayerOptions.MaxMultiplier, F2(o.hipSensitivity));
        changed |= SliderRow(210, L("Aim"), ref o.aimSensitivity, PlayerOptions.MinMultiplier, PlayerOptions.MaxMultiplier, F2(o.aimSensitivity));
        changed |= SliderRow(250, L("Scope"), ref o.scopeSensitivity, PlayerOptions.MinMultiplier, PlayerOptions.MaxMultiplier, F2(o.scopeSensitivity));
        // Shown for reference only; the slider for this base sensitivity is in OptionsWindow.
        GUI.Label(new Rect(15, 295, 530, 26), (Texts?.button85 ?? "") + ": " + F2(mouseSensitivity));
        if (LayoutEditable && GUI.Button(new Rect(15, 335, 220, 28), L("TouchLayout")))
        {
            Click();
            // pagesOpen stays set underneath. OnGUI and Update both test editingLayout first, so
            // the editor takes over, and its Done button leads back to this page.
            editingLayout = true;
        }
        // This switch and the demo one below have their own setters and do not touch
        // PlayerOptions, so they leave changed alone.
        bool killcam = Killcam.Enabled(Context);
        if (GUI.Toggle(new Rect(250, 336, 295, 26), killcam, L("Killcam")) != killcam)
        {
            Click();
            Killcam.SetEnabled(Context, !killcam);
        }
        bool record = ClientDemos.Enabled(Context);
        if (GUI.Toggle(new Rect(250, 366, 295, 26), record, L("RecordDemos")) != record)
        {
            Click();
            ClientDemos.SetEnabled(Context, !record);
        }
        if (changed) CommitOptions();
    }

    void SoundPage()
    {
        var o = Options;
        // Volumes run from 0 to 1 and are only shown as percentages. However many rows moved,
        // there is one commit per pass.
        bool changed = SliderRow(95, L("Master"), ref o.masterVolume, 0, 1, Percent(o.masterVolume));
        changed |= SliderRow(145, L("Effects"), ref o.effectsVolume, 0, 1, Percent(o.effectsVolume));
        changed |= SliderRow(195, L("Voice"), ref o.voiceVolume, 0, 1, Percent(o.voiceVolume));
        if (changed) CommitOptions();
    }

    // A "<  value  >" selector row over a list of choices; returns the new index.
    int SelectorRow(float y, string label, int index, int count, string text)
    {
        // The arrows keep the index inside the list by switching off at its ends. An index of -1,
        // for a value not in the list, turns "<" off and lets ">" step to entry 0. GUI.enabled is
        // left true for whatever is drawn next.
        GUI.Label(new Rect(15, y, 230, 26), label);
        GUI.enabled = index > 0;
        if (GUI.Button(new Rect(250, y, 28, 26), "<")) { Click(); index--; }
        GUI.enabled = true;
        GUI.Label(new Rect(283, y, 200, 26), text, GameSettings.createRoomOptionsStyle);
        GUI.enabled = index < count - 1;
        if (GUI.Button(new Rect(488, y, 28, 26), ">")) { Click(); index++; }
        GUI.enabled = true;
        return index;
    }

    void DisplayPage()
    {
        var o = Options;
        bool changed = false;
        string[] modes = [L("Windowed"), L("Borderless"), L("Fullscreen")];
        // The enum value serves as the index into modes, so the labels must stay in the order of
        // WindowMode.
        int mode = SelectorRow(90, L("WindowMode"), (int)o.windowMode, modes.Length, modes[(int)o.windowMode]);
        if (mode != (int)o.windowMode) { o.windowMode = (WindowMode)mode; changed = true; }

        var sizes = PlayerOptions.Resolutions;
        // No chosen resolution, or one missing from the list, gives -1. The text then shows the
        // screen's size or the stored size, and nothing is written until an arrow moves the index
        // to a real entry.
        int current = o.resolution is { } r ? sizes.IndexOf(r) : -1;
        string sizeText = o.resolution is { } s
            ? string.Create(CultureInfo.InvariantCulture, $"{s.W} x {s.H}")
            : string.Create(CultureInfo.InvariantCulture, $"{Context.Screen.width} x {Context.Screen.height}");
        GUI.enabled = o.windowMode == WindowMode.Windowed;
        int picked = SelectorRow(135, L("Resolution"), current, sizes.Length, sizeText);
        GUI.enabled = true;
        if (picked != current && picked >= 0 && picked < sizes.Length) { o.resolution = sizes[picked]; changed = true; }

        bool vsync = GUI.Toggle(new Rect(15, 185, 400, 26), o.vSync, L("VSync"));
        if (vsync != o.vSync) { Click(); o.vSync = vsync; changed = true; }

        var caps = PlayerOptions.FrameCaps;
        // A cap that is not in the list is treated as entry 0 for the arrows, while the text still
        // shows its real value. Comparing with capIndex below means such a cap is kept until an
        // arrow is pressed.
        int capIndex = Math.Max(0, caps.IndexOf(o.frameCap));
        string capText = o.frameCap == 0 ? L("Unlimited") : o.frameCap.ToString(CultureInfo.InvariantCulture);
        int newCap = SelectorRow(230, L("FrameCap"), capIndex, caps.Length, capText);
        if (newCap != capIndex) { o.frameCap = caps[newCap]; changed = true; }
        if (changed) CommitOptions();
    }

    void KeysPage()
    {
        var keys = Options.keys;
        int lang = Language;
        const int rows = 10;
        for (int i = 0; i < KeyBindingSet.Count; i++)
        {
            // Fills the left column with ten actions, then the right one: action 12 lands at x
            // 285, y 78 + 2 * 25 = 128.
            float x = i < rows ? 15 : 285, y = 78 + (i % rows) * 25;
            GUI.Label(new Rect(x, y, 160, 24), OptionsLabels.Action(i, lang));
            string text = capturing == i ? "..." : KeyBindingSet.KeyText(keys[i]);
            // While a swap question is open no new capture can start, so pendingSwap cannot be
            // overwritten by a second key.
            GUI.enabled = pendingSwap is null;
            if (GUI.Button(new Rect(x + 165, y, 90, 23), text)) { Click(); capturing = i; keysNotice = ""; }
            GUI.enabled = true;
        }
        // Starts below the ten rows, at 78 + 250 + 8 = 336. The buttons 30 lower end at 392, just
        // inside the window height of 400, so another row would need a taller window.
        float bottom = 78 + rows * 25 + 8;
        if (pendingSwap is { } p)
        {
            GUI.Label(new Rect(15, bottom, 530, 26), string.Format(CultureInfo.InvariantCulture, L("Conflict"),
                KeyBindingSet.KeyText(p.Key), OptionsLabels.Action(p.Holder, lang)));
            if (GUI.Button(new Rect(15, bottom + 30, 120, 26), L("Swap"))) { Click(); AnswerSwap(true); }
            if (GUI.Button(new Rect(145, bottom + 30, 120, 26), Texts?.button11 ?? "Cancel")) { Click(); AnswerSwap(false); }
            return;
        }
        string line = capturing >= 0
            ? string.Format(CultureInfo.InvariantCulture, L("PressKey"), OptionsLabels.Action(capturing, lang))
            : keysNotice;
        GUI.Label(new Rect(15, bottom, 530, 26), line);
        if (GUI.Button(new Rect(15, bottom + 30, 160, 26), L("ResetKeys")))
        {
            Click();
            // Reset and the preset replace bindings, so a capture in progress and the old notice
            // are dropped before the commit.
            keys.Reset();
            keysNotice = "";
            capturing = -1;
            CommitOptions();
        }
        if (GUI.Button(new Rect(185, bottom + 30, 260, 26), L("Preset")))
        {
            Click();
            keys.ApplyNumberPreset();
            keysNotice = "";
            capturing = -1;
            CommitOptions();
        }
    }
}
