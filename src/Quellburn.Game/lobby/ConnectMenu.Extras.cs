/*
 * Draws the lobby's title, quit question, copyable address, share notice and house cards, and
 * handles Escape for them. The drawing methods share little directly: they read and change state
 * in NativeShare, HouseCards and Config, each fetched from Context, plus the askingQuit flag.
 * DesktopKeys changes the same state from the keyboard, so a press and a button end in the same
 * place. Quitting runs from askingQuit through QuitQuestion to AppQuit.Request, which calls the
 * supplied delegate.
 */
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>Asks the program to end; the desktop supplies how.</summary>
public sealed class AppQuit
{
    public Action? quit;
    /// <summary>
    /// Set even when no quit delegate is attached, so a request can also be seen by reading this
    /// flag.
    /// </summary>
    public bool requested;

    public void Request()
    {
        // Raised before the delegate runs, so code called by it already sees the request.
        requested = true;
        quit?.Invoke();
    }
}

public sealed partial class ConnectMenu
{
    public const string GameTitle = "QUELLBURN";
    /// <summary>The quit question is open over the main menu.</summary>
    public bool askingQuit;

    /// <summary>Escape on the main menu asks to quit, and answers "no" when asked; on a card it skips once allowed.</summary>
    void DesktopKeys()
    {
        var share = NativeShare.Of(Context);
        // The language is handed over before Update, and both come before the Escape test so that
        // they do not depend on a key press.
        share.language = xml?.currentLanguage ?? 0;
        share.Update(Context);
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        var cards = HouseCards.Of(Context);
        // A card takes the key first; the return keeps the same press from also closing the
        // address or opening the quit question below.
        if (cards.IsShowing)
        {
            cards.Skip(Time.realtimeSinceStartup, Context.Log);
            return;
        }
        // One press does one thing: an open address is closed first, and only the next press can
        // toggle the quit question.
        if (Config.Of(Context).shownAddress.Length > 0) Config.Of(Context).shownAddress = "";
        else if (currentWindow == CurrentWindow.Main && !loadingMap) askingQuit = !askingQuit;
    }

    void Title()
    {
        titleStyle ??= new GUIStyle(GUI.skin.label)
        {
            fontSize = 54, fontStyle = FontStyle.Bold, alignment = TextAnchor.MiddleLeft,
            normal = { textColor = new Color(1f, 0.72f, 0.32f) },
        };
        GUI.Label(new Rect(W / 2 * 0.35f, H / 2 - 190, 600, 80), GameTitle, titleStyle);
    }

    GUIStyle? titleStyle;

    void QuitQuestion(int windowID)
    {
        Header(L("QuitTitle"));
        GUI.Label(new Rect(15, 45, 270, 30), L("QuitQuestion"));
        if (ClickButton(new Rect(15, 95, 125, 30), L("Quit"))) Context.Get<AppQuit>().Request();
        if (ClickButton(new Rect(160, 95, 125, 30), L("Stay"))) askingQuit = false;
    }

    /// <summary>Without a system browser the address is shown, ready to copy.</summary>
    void AddressWindow(int windowID)
    {
        var config = Config.Of(Context);
        Header(L("OpenAddress"), 470);
        // The field's result is dropped, so the text can be selected but typing does not change
        // the address.
        GUI.TextField(new Rect(15, 45, 470, 27), config.shownAddress, 200);
        var share = NativeShare.Of(Context);
        if (ClickButton(new Rect(15, 90, 125, 30), L("Copy")))
        {
            // A missing clipboard delegate counts as a failed copy: clipboardText keeps its value
            // and the notice says NoClipboard.
            bool copied = share.clipboard?.Invoke(config.shownAddress) ?? false;
            if (copied) share.clipboardText = config.shownAddress;
            share.notice = L(copied ? "AddressCopied" : "NoClipboard");
            share.noticeUntil = Time.realtimeSinceStartup + NativeShare.NoticeSeconds;
        }
        // An empty address is what marks this window as closed; Escape clears it the same way.
        if (ClickButton(new Rect(360, 90, 125, 30), L("Close"))) config.shownAddress = "";
    }

    void ShareNotice()
    {
        var share = NativeShare.Of(Context);
        if (!share.NoticeShown(Time.realtimeSinceStartup)) return;
        noticeStyle ??= new GUIStyle(GUI.skin.box) { fontSize = 15, wordWrap = true, alignment = TextAnchor.MiddleCenter, normal = { textColor = Color.white } };
        // Paths are the system's text, not markup.
        noticeStyle.richText = false;
        GUI.Box(new Rect(W / 2 - 330, 12, 660, 60), share.notice, noticeStyle);
    }

    GUIStyle? noticeStyle;

    /// <summary>A house card over the whole lobby; it can be skipped after a few seconds.</summary>
    void HouseCardView()
    {
        var cards = HouseCards.Of(Context);
        if (cards.Current is not { } english) return;
        int lang = xml?.currentLanguage ?? 0;
        // The labels are looked up again only when the card or the language changes; all three
        // fields are set together so the key matches the cached card.
        if (shownCard is null || shownCardIndex != cards.showing || shownCardLanguage != lang)
            (shownCard, shownCardIndex, shownCardLanguage) = (HouseCardLabels.In(cards.showing, lang, english), cards.showing, lang);
        var card = shownCard;
        var previous = GUI.color;
        GUI.color = new Color(0, 0, 0, 0.8f);
        GUI.DrawTexture(new Rect(0, 0, W, H), Texture2D.Solid("qb.card.shade", new Color32(255, 255, 255, 255)));
        GUI.color = previous;
        var box = new Rect(W / 2 - 380, H / 2 - 210, 760, 420);
        GUI.Box(box, "");
        cardTitle ??= new GUIStyle(GUI.skin.label) { fontSize = 34, fontStyle = FontStyle.Bold, alignment = TextAnchor.MiddleCenter, normal = { textColor = new Color(1f, 0.72f, 0.32f) } };
        cardLine ??= new GUIStyle(GUI.skin.label) { fontSize = 17, alignment = TextAnchor.MiddleCenter, wordWrap = true, normal = { textColor = Color.white } };
        GUI.Label(new Rect(box.x, box.y + 25, box.width, 50), card.Title, cardTitle);
        // Lines are 46 apart and 40 high, so the sixth ends at 100 + 5 × 46 + 40 = 370, just where
        // the buttons begin; a seventh would run into them.
        for (int i = 0; i < card.Lines.Length; i++)
            GUI.Label(new Rect(box.x + 30, box.y + 100 + i * 46, box.width - 60, 40), card.Lines[i], cardLine);
        float now = Time.realtimeSinceStartup;
        bool wasEnabled = GUI.enabled;
        // This covers both buttons, so turning cards off also waits until skipping is allowed.
        GUI.enabled = cards.CanSkip(now);
        // Rounded up, so 2.3 seconds left reads 3 and the countdown does not show 0 while time
        // remains.
        string skip = cards.CanSkip(now) ? L("Skip")
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, L("SkipIn"), MathF.Ceiling(cards.SecondsUntilSkip(now)));
        if (ClickButton(new Rect(box.xMax - 160, box.yMax - 50, 140, 32), skip)) cards.Skip(now, Context.Log);
        if (ClickButton(new Rect(box.x + 20, box.yMax - 50, 220, 32), L("NoCards"))) cards.TurnOff(Context.Prefs);
        GUI.enabled = wasEnabled;
    }

    GUIStyle? cardTitle, cardLine;
    // The card on screen in the current language, made once per card and language.
    HouseCard? shownCard;
    int shownCardIndex = -1, shownCardLanguage = -1;
}
