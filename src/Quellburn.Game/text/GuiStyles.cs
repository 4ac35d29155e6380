using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// Publishes the GUI skin and the kill-feed font on the blackboard and configures the shared styles
/// from that skin, so every lobby and match window draws with one look. Runs once per creation; the
/// in-place styles are changed again on a later run and the copies are replaced.
/// </summary>
public sealed class SetupGUIStyles : Component
{
    public GUISkin? guiSkin;
    public Font? KillFont;
    public Texture2D? closeIcon;
    public Texture2D? closeIconHover;

    protected override void Awake()
    {
        // A scene that sets nothing gets our own skin and icons.
        guiSkin ??= QuellburnSkin.Create();
        KillFont ??= QuellburnSkin.KillFeedFont();
        closeIcon ??= QuellburnSkin.CloseIcon(false);
        closeIconHover ??= QuellburnSkin.CloseIcon(true);
        Apply(guiSkin, KillFont, closeIcon, closeIconHover);
    }

    /// <summary>Sets the blackboard's skin, font and the eleven shared styles from <paramref name="skin"/>.</summary>
    public static void Apply(GUISkin skin, Font? killFont, Texture2D? close, Texture2D? closeHover)
    {
        GameSettings.KillFont = killFont;
        GameSettings.guiSkin = skin;
        var font = skin.font;
        var white = Color.white;

        var header = GameSettings.headerStyle;
        header.font = font;
        header.normal.textColor = white;
        header.fontSize = 35;
        header.alignment = TextAnchor.MiddleCenter;

        var closeStyle = GameSettings.closeButtonStyle;
        closeStyle.normal.background = close;
        closeStyle.hover.background = closeHover;

        var browser = GameSettings.roomBrowserHeadersStyle;
        browser.font = font;
        browser.normal.textColor = white;
        browser.fontSize = skin.label.fontSize;
        browser.alignment = TextAnchor.MiddleLeft;
        browser.normal.background = skin.scrollView.normal.background;
        browser.padding = new RectOffset(7, 7, 7, 7);

        GameSettings.createRoomOptionsStyle = new GUIStyle(skin.label) { alignment = TextAnchor.MiddleCenter };

        var time = GameSettings.timeStyle;
        time.font = font;
        time.normal.textColor = white;
        time.fontSize = 22;
        time.alignment = TextAnchor.UpperCenter;

        var final = GameSettings.finalScreenStyle;
        final.normal.textColor = white;
        final.fontSize = 15;
        final.alignment = TextAnchor.UpperCenter;
        final.normal.background = skin.box.normal.background;
        final.padding = new RectOffset(15, 15, 15, 15);

        var hud = GameSettings.hudInfoStyle;
        hud.font = font;
        hud.normal.textColor = white;
        hud.fontSize = 22;
        hud.alignment = TextAnchor.LowerLeft;

        var weapon = new GUIStyle(hud);
        weapon.normal.textColor = white;
        weapon.fontSize = 22;
        weapon.alignment = TextAnchor.LowerRight;
        GameSettings.weaponInfoStyle = weapon;

        GameSettings.keyPressStyle = new GUIStyle(skin.label) { alignment = TextAnchor.MiddleCenter };
        GameSettings.buyMenuButtonStyle = new GUIStyle(skin.button) { alignment = TextAnchor.MiddleLeft, padding = new RectOffset(7, 7, 7, 7) };
        GameSettings.actionReportStyle = new GUIStyle(skin.label) { alignment = TextAnchor.UpperRight };
    }
}
