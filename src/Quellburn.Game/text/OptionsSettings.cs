/*
 * Holds the options window itself and the state that decides which of the three option windows is
 * on screen. Start loads quality and sensitivity from Prefs, brings them into range, applies them
 * and hides the component until its owner enables it. OnGUI then draws the layout editor, the
 * pages or OptionsWindow, in that order of precedence. Changes act on the running game at once,
 * and the save button writes quality and sensitivity under the same Prefs keys that Start reads.
 * Every way out goes through Close, which resets the sub-windows and tells the owner.
 */
using System.Globalization;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The options window: graphics quality level, look sensitivity and the screen resolution. Its owner
/// (the lobby, or the match controller) enables it to show it; quality and sensitivity take effect at
/// once, and only the save button stores them.
/// </summary>
public sealed partial class OptionsSettings : Component
{
    /// <summary>
    /// While this is empty both resolution arrows are off and ResolutionText falls back to the GUI
    /// size.
    /// </summary>
    public (int width, int height)[] screenReolsutions = Array.Empty<(int, int)>();
    public string[] availableQualities = Array.Empty<string>();
    public float mouseSensitivity;
    public int selectedResolution;
    public int selectedQuality;
    public string qualityPrefsName = "Quality";
    public string mouseSensitivityPrefsName = "MouseSensitivity";
    public ConnectMenu? cm;
    public RoomController? rc;

    public const float MinSensitivity = 0.1f, MaxSensitivity = 7f, DefaultSensitivity = 1.7f;
    public const int WindowWidth = 350, WindowHeight = 270;

    protected override void Start()
    {
        // The window starts hidden; the rest of Start still runs, so the stored settings apply
        // without it ever being opened.
        enabled = false;
        availableQualities = QualityLevels.Names.ToArray();
        int half = availableQualities.Length / 2;
        selectedQuality = Prefs.HasKey(qualityPrefsName) ? Prefs.GetInt(qualityPrefsName) : half;
        // A stored level can lie outside the current list. With six levels a stored 9 becomes 6 /
        // 2 = 3, the same middle level used when nothing is stored.
        if (selectedQuality < 0 || selectedQuality >= availableQualities.Length) selectedQuality = half;
        ApplyQuality();
        mouseSensitivity = Prefs.HasKey(mouseSensitivityPrefsName) ? Prefs.GetFloat(mouseSensitivityPrefsName) : DefaultSensitivity;
        // A hand-edited preference file must not give a look that never moves or spins out of control.
        if (!float.IsFinite(mouseSensitivity)) mouseSensitivity = DefaultSensitivity;
        // Comes after the finite check because Clamp lets NaN through. A stored 50 becomes 7 and a
        // stored 0.02 becomes 0.1.
        mouseSensitivity = Math.Clamp(mouseSensitivity, MinSensitivity, MaxSensitivity);
        GameSettings.mouseSensitivity = mouseSensitivity;
        PlayerOptions.Of(Context).Apply(Context);
    }

    void ApplyQuality() => Context.Screen.qualityLevel = selectedQuality;

    public const string TouchControlsLabel = "Touch controls";

    /// <summary>
    /// The lobby menu's texts win when cm is set, otherwise the match's are used. The result can be
    /// null, so callers supply their own fallback.
    /// </summary>
    xmlReader? Texts => cm is not null ? cm.xml : rc?.xml;

    protected override void OnGUI()
    {
        GUI.depth = 150;
        if (GameSettings.guiSkin is { } skin) GUI.skin = skin;
        GuiScreen.ApplyMatrix();
        // The layout editor shows the touch controls where they are on screen: never mirrored.
        if (editingLayout) { DrawLayoutEditor(); return; }
        // Set on each pass from the current texts, left to right without them, and before either
        // window is drawn so that both follow it.
        GUI.layoutDirection = Texts?.layoutDirection ?? LayoutDirection.LeftToRight;
        if (pagesOpen) { DrawPages(); return; }
        var (w, h) = GuiScreen.Size;
        // 175 and 135 are half of WindowWidth and WindowHeight; change them together or the window
        // is no longer centred.
        GUI.Window(0, new Rect(w / 2 - 175, h / 2 - 135, WindowWidth, WindowHeight), OptionsWindow, "");
    }

    public void OptionsWindow(int windowID)
    {
        var xml = Texts;
        GUI.Label(new Rect(15, 0, 300, 35), xml?.button2 ?? "", WindowHeader.Style);
        if (GUI.Button(new Rect(322, 1, 28, 29), "", GameSettings.closeButtonStyle))
        {
            Click();
            Close();
            // Leaving this way stores nothing, but quality and sensitivity keep their changed
            // values for now; the stored ones return at the next Start.
            return;
        }

        GUI.Label(new Rect(15, 40, 300, 30), xml?.button83 ?? "");
        GUI.enabled = selectedResolution > 0;
        if (GUI.Button(new Rect(15, 70, 25, 25), "<")) { Click(); selectedResolution--; }
        GUI.enabled = true;
        GUI.Label(new Rect(45, 70, 175, 25), ResolutionText(), GameSettings.createRoomOptionsStyle);
        GUI.enabled = selectedResolution < screenReolsutions.Length - 1;
        if (GUI.Button(new Rect(225, 70, 25, 25), ">")) { Click(); selectedResolution++; }
        GUI.enabled = true;
        // The further options (view, keys, sound, display) open in their own window.
        if (GUI.Button(new Rect(260, 70, 75, 25), OptionsLabels.Get("More", Texts?.currentLanguage ?? 0))) { Click(); pagesOpen = true; }

        GUI.Label(new Rect(15, 100, 300, 30), xml?.button84 ?? "");
        // Switching the arrows off at both ends is what keeps selectedQuality a valid index, as
        // ApplyQuality does no check of its own.
        GUI.enabled = selectedQuality > 0;
        if (GUI.Button(new Rect(15, 130, 25, 25), "<")) { Click(); selectedQuality--; ApplyQuality(); }
        GUI.enabled = true;
        // The check matters when the list is empty: index 0 is then out of range and the label
        // stays blank.
        string quality = selectedQuality >= 0 && selectedQuality < availableQualities.Length ? availableQualities[selectedQuality] : "";
        GUI.Label(new Rect(45, 130, 175, 25), quality, GameSettings.createRoomOptionsStyle);
        GUI.enabled = selectedQuality < availableQualities.Length - 1;
        if (GUI.Button(new Rect(225, 130, 25, 25), ">")) { Click(); selectedQuality++; ApplyQuality(); }
        GUI.enabled = true;

        GUI.Label(new Rect(15, 160, 300, 30), xml?.button85 ?? "");
        mouseSensitivity = GUI.HorizontalSlider(new Rect(15, 195, 175, 25), mouseSensitivity, MinSensitivity, MaxSensitivity);
        // Copied on every pass, so the look speed follows the slider while it is dragged.
        GameSettings.mouseSensitivity = mouseSensitivity;
        GUI.Label(new Rect(210, 187, 300, 25), mouseSensitivity.ToString("f2", CultureInfo.InvariantCulture));

        // On a desktop the touch controls are hidden until asked for; the choice is kept at once.
        if (TouchMode.Of(Context).HideWithoutTouchScreen)
        {
            bool touch = Prefs.GetInt(TouchMode.PrefsKey) == 1;
            // Toggle returns the state after this pass, so a difference from the stored one means
            // a click, and the opposite value is written.
            if (GUI.Toggle(new Rect(15, 230, 185, 25), touch, TouchControlsLabel) != touch)
            {
                Click();
                Prefs.SetInt(TouchMode.PrefsKey, touch ? 0 : 1);
            }
        }

        if (GUI.Button(new Rect(210, 230, 125, 25), xml?.button19 ?? ""))
        {
            Click();
            // Only these two values wait for this button; the option pages commit their own
            // changes as they happen.
            Prefs.SetInt(qualityPrefsName, selectedQuality);
            Prefs.SetFloat(mouseSensitivityPrefsName, mouseSensitivity);
            Close();
        }
    }

    string ResolutionText()
    {
        var (w, h) = selectedResolution >= 0 && selectedResolution < screenReolsutions.Length
            ? screenReolsutions[selectedResolution]
            : GuiScreen.Size;
        return string.Create(CultureInfo.InvariantCulture, $"{w} x {h}");
    }

    /// <summary>Applies the selected resolution as a window, then toggles full screen; no window control calls it.</summary>
    public void SetFullscreen()
    {
        // An index outside the list skips the resize, but the full screen toggle below still
        // happens.
        if (selectedResolution >= 0 && selectedResolution < screenReolsutions.Length)
        {
            var (w, h) = screenReolsutions[selectedResolution];
            Screen.SetResolution(w, h, false);
        }
        Screen.fullScreen = !Screen.fullScreen;
    }

    /// <summary>
    /// Clears the sub-window state so that the next opening starts at the options window with no
    /// capture or swap question left over. Whichever owner is set is told to stop showing the
    /// options, and disabling the component comes last.
    /// </summary>
    void Close()
    {
        editingLayout = false;
        pagesOpen = false;
        capturing = -1;
        pendingSwap = null;
        if (cm is not null) cm.currentWindow = ConnectMenu.CurrentWindow.Main;
        if (rc is not null) rc.showOptions = false;
        enabled = false;
    }

    /// <summary>
    /// The sound is played by the lobby menu, so without cm a click is silent.
    /// </summary>
    void Click() => cm?.PlayClick();
}
