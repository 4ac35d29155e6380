/*
 * Draws the lobby and reacts to its buttons in immediate mode: OnGUI rebuilds the picture on each
 * pass and lets one view through, first loading, then a house card, then the window named by
 * currentWindow. Windows do not call one another; a button writes currentWindow, often with
 * createRoom, and a later pass draws the result. Nearly all the clickable controls go through
 * ClickButton, which adds the sound. The profile window also writes preferences, and Update reads
 * the language back from there on every frame. Start must have run for texts to appear, since it
 * fetches xml; until then the labels fall back to empty strings.
 */
using Quellburn.Engine;

namespace Quellburn.Game;

public sealed partial class ConnectMenu
{
    /// <summary>Above the lobby's own windows: the options window has depth 150.</summary>
    public const int GuiDepth = 1000;
    public const string CommunityPage = "https://quellburn-game.net/community";
    public const string NewsPage = "https://quellburn-game.net/news";
    const string StudioName = "Quellburn Team";

    /// <summary>
    /// Built by the first MainMenu pass and then kept, so that a new style is not made on every
    /// pass.
    /// </summary>
    GUIStyle? iconButtonStyle;

    /// <summary>
    /// Set at the top of each OnGUI pass, before a view reads them. Being integers, they make W / 2
    /// a whole-number division: with W = 1001, W / 2 * 0.35f is 500 * 0.35 = 175.
    /// </summary>
    int W, H;

    protected override void OnGUI()
    {
        GUI.depth = GuiDepth;
        if (GameSettings.guiSkin is { } skin) GUI.skin = skin;
        GuiScreen.ApplyMatrix();
        // xml is null until Start has fetched it, so a pass before that is laid out left to right.
        GUI.layoutDirection = xml?.layoutDirection ?? LayoutDirection.LeftToRight;
        (W, H) = GuiScreen.Size;
        if (background is not null) GUI.DrawTexture(new Rect(0, 0, W, H), background, ScaleMode.ScaleAndCrop);

        // Also the error view: Start sets loadingMap when an error text is left over from the last
        // visit. Returning here keeps the menus from being drawn or clicked underneath.
        if (loadingMap)
        {
            LoadingView();
            ShareNotice();
            return;
        }
        // A card takes the whole lobby; even the share and server notices wait until it is gone.
        if (HouseCards.Of(Context).IsShowing)
        {
            HouseCardView();
            return;
        }

        // Options has no case because the OptionsSettings component draws it; Update enables that
        // component only while currentWindow is Options. None has no case either, which leaves
        // just the background and the notices.
        switch (currentWindow)
        {
            case CurrentWindow.Main: MainMenu(); break;
            case CurrentWindow.PlayAfter: PlayMenu(); break;
            case CurrentWindow.PlayNow:
                GUI.Window(0, new Rect(W / 2 - 375, H / 2 - 250, 750, 500), BrowseRoomsWindow, "");
                break;
            // Same place and window id as PlayNow; the two differ only in the listFirst value
            // their callbacks pass on.
            case CurrentWindow.PlayNowMaybe:
                GUI.Window(0, new Rect(W / 2 - 375, H / 2 - 250, 750, 500), BrowseRoomsWins, "");
                break;
            case CurrentWindow.Profile:
                GUI.Window(0, new Rect(W / 2 - 150, H / 2 - 165, 310, 335), ProfileWindow, "");
                break;
            case CurrentWindow.Credits:
                // Placed by proportion, not centred exactly: with W = 1000 the left edge is 500 *
                // 0.49 = 245, where true centring of a 500 wide window would give 250.
                GUI.Window(0, new Rect(W / 2 * 0.49f, H / 2 * 0.43f, 500, 330), CreditControl, "");
                break;
            case CurrentWindow.Rate:
                GUI.Window(0, new Rect(W / 2 * 0.49f, H / 2 * 0.43f, 500, 330), RateControl, "");
                break;
            case CurrentWindow.Information:
                GUI.Window(0, new Rect(W / 2 * 0.43f, H / 2 * 0.47f, 550, 290), InformationControl, "");
                break;
            // Both results share one callback, which looks at currentWindow again to tell them
            // apart.
            case CurrentWindow.SearchNo:
            case CurrentWindow.FindingRoomName:
                GUI.Window(0, new Rect(W / 2 - 150, H / 2 - 100, 300, 160), SearchRoomNo, "");
                break;
            case CurrentWindow.SearchNow:
            case CurrentWindow.RoomNameCheck:
                SearchingView();
                break;
            case CurrentWindow.RoomNameW:
                GUI.Window(0, new Rect(W / 2 - 150, H / 2 - 100, 300, 200), RoomNameWhat, "");
                break;
        }
        // Ids 1 and 2 keep these windows distinct from window 0, which may be drawn in the same
        // pass. askingQuit alone is not enough: the question appears only over the main menu.
        if (askingQuit && currentWindow == CurrentWindow.Main) GUI.Window(1, new Rect(W / 2 - 150, H / 2 - 70, 300, 140), QuitQuestion, "");
        if (Config.Of(Context).shownAddress.Length > 0) GUI.Window(2, new Rect(W / 2 - 250, H / 2 - 70, 500, 135), AddressWindow, "");
        ShareNotice();
        ServerNoticeBanner();
    }

    /// <summary>The server's latest notice, along the top of the lobby for <see cref="ServerNoticeSeconds"/>.</summary>
    void ServerNoticeBanner()
    {
        // The text is not cleared when its time is up, only its age hides it: a notice that came
        // at second 100 is drawn until second 112. A newer one replaces both text and time, which
        // starts the wait again.
        if (serverNotice.Length == 0 || Time.realtimeSinceStartup - serverNoticeAt > ServerNoticeSeconds) return;
        var r = new Rect(W / 2 - 300, 8, 600, 30);
        // GUI.color tints whatever is drawn after it, so it has to be white again when the banner
        // is done.
        GUI.color = new Color(0, 0, 0, 0.6f);
        GUI.Box(r, "");
        GUI.color = MultiplayerChat.ServerColor;
        GUI.Label(new Rect(r.x + 10, r.y, r.width - 20, r.height), L("Server") + " " + serverNotice);
        GUI.color = Color.white;
    }

    /// <summary>A lobby label the text table has no entry for, in the current language.</summary>
    string L(string key) => LobbyLabels.Get(key, xml?.currentLanguage ?? 0);

    bool ClickButton(Rect r, string text) => ClickButton(r, new GUIContent(text), GUI.skin.button);

    bool ClickButton(Rect r, GUIContent content, GUIStyle style)
    {
        // True only in the pass that registers the press, so callers can act on it directly
        // without running their action twice.
        if (!GUI.Button(r, content, style)) return false;
        PlayClick();
        return true;
    }

    /// <summary>
    /// x is measured inside the window, so callers pass roughly the window's width less the
    /// button's 28: 472 for a width of 500, 522 for 550. A window that changes width needs a new
    /// value here.
    /// </summary>
    bool CloseButton(float x)
    {
        return ClickButton(new Rect(x, 1, 28, 29), GUIContent.none, GameSettings.closeButtonStyle);
    }

    void Header(string? text, float width = 300) => GUI.Label(new Rect(15, 0, width, 35), text ?? "", WindowHeader.Style);

    // ---- loading and error ----

    void LoadingView()
    {
        // A rejoin has its own view, which takes precedence over both the loading text and the
        // error.
        if (rejoining)
        {
            RejoinView();
            return;
        }
        if (string.IsNullOrEmpty(GameSettings.errorText))
            GUI.Box(new Rect(W / 2 - 150, H / 2 - 15, 375, 30), xml?.button21 ?? "");
        else
        {
            GUI.color = Color.red;
            GUI.Label(new Rect(W / 2 - 150, H / 2 - 15, 700, 30), GameSettings.errorText, GameSettings.createRoomOptionsStyle);
            GUI.color = Color.white;
        }
        // The menu object outlives a scene change, so this view can be drawn in another scene too;
        // the test on the left then keeps the button from being drawn at all.
        if (Context.Scenes.ActiveScene.BuildIndex == 1 && ClickButton(new Rect(W - 265, H - 45, 250, 30), xml?.button20 ?? ""))
            BackToMenu();
    }

    /// <summary>The loading view's back button: stop, leave, forget the error, main menu.</summary>
    public void BackToMenu()
    {
        // Comes first, because a coroutine such as ConnectToService loops until it is connected
        // and could otherwise carry on after the state below has been reset.
        StopAllCoroutines();
        if (Network.inRoom) Network.LeaveRoom();
        // A room entered just before the back press must not keep the traffic held.
        Network.isMessageQueueRunning = true;
        // Start opens the error view whenever this text is not empty, so leaving it set would
        // bring the error back on the next visit.
        GameSettings.errorText = "";
        loadingMap = false;
        currentWindow = CurrentWindow.Main;
    }

    // ---- main and play menus ----

    void MainMenu()
    {
        Title();
        float x0 = W / 2 * 0.35f;
        // Remembered and put back at the end, so that disabling the menu does not spread to what
        // OnGUI draws next, the quit question included.
        bool wasEnabled = GUI.enabled;
        // The quit question is modal.
        GUI.enabled = wasEnabled && !askingQuit;
        if (ClickButton(new Rect(x0, H / 2 - 60, 225, 40), xml?.button1 ?? "")) currentWindow = CurrentWindow.PlayAfter;
        if (ClickButton(new Rect(x0, H / 2 - 10, 225, 40), xml?.button2 ?? "")) currentWindow = CurrentWindow.Options;
        if (ClickButton(new Rect(x0, H / 2 + 40, 225, 40), xml?.button3 ?? ""))
        {
            currentWindow = CurrentWindow.Profile;
            // The window edits this copy; playerName changes only on saving, so closing the window
            // drops a half-typed name.
            tmpPlayerName = playerName;
            selectedLanguages = xml?.currentLanguage ?? 0;
        }
        if (ClickButton(new Rect(x0, H / 2 + 90, 225, 40), xml?.button4 ?? ""))
        {
            currentWindow = CurrentWindow.Credits;
            // The switch in OnGUI has already taken its Main case, so this call shows the credits
            // in the same pass instead of the next one.
            GUI.Window(0, new Rect(W / 2 * 0.49f, H / 2 * 0.43f, 500, 330), CreditControl, "");
        }

        // Matched to actions by index, so both arrays must keep the same order and length.
        var icons = new[] { FacebookText, TwitterText, rateText, shareText, moreText };
        var actions = new Action[]
        {
            () => Context.Get<ExternalLinks>().Open(CommunityPage),
            () => Context.Get<ExternalLinks>().Open(NewsPage),
            RateGame,
            () => Config.Of(Context).Share(Context),
            () => Config.Of(Context).MoreGames(Context),
        };
        iconButtonStyle ??= IconButtonStyle();
        for (int i = 0; i < icons.Length; i++)
        {
            // A missing picture skips only the drawing; its button still works. Slots are 75 apart
            // and the button sits 5 further in: for i = 2 the picture starts at x0 + 150 and the
            // button at x0 + 155.
            if (icons[i] is { } icon) GUI.DrawTexture(new Rect(x0 + 75 * i, H / 2 + 165, 60, 60), icon);
            if (ClickButton(new Rect(x0 + 5 + 75 * i, H / 2 + 170, 51, 51), GUIContent.none, iconButtonStyle)) actions[i]();
        }
        if (ClickButton(new Rect(x0 + 75 * icons.Length + 10, H / 2 + 178, 110, 40), L("Quit"))) askingQuit = true;
        GUI.enabled = wasEnabled;
    }

    void RateGame() => Config.Of(Context).RateMe(Context);

    /// <summary>
    /// Sets a background for hover and press only, both translucent, because the button is drawn
    /// over its picture and must let it show through.
    /// </summary>
    static GUIStyle IconButtonStyle() => new()
    {
        name = "iconbutton",
        hover = new GUIStyleState { background = Texture2D.Solid("qb.icon.hover", new Color32(255, 255, 255, 40)) },
        active = new GUIStyleState { background = Texture2D.Solid("qb.icon.active", new Color32(255, 190, 120, 70)) },
    };

    void PlayMenu()
    {
        float x0 = W / 2 * 0.35f;
        if (ClickButton(new Rect(x0, H / 2 - 60, 225, 40), xml?.button5 ?? "")) StartQuickSearch(4f);
        if (ClickButton(new Rect(x0, H / 2 - 10, 225, 40), xml?.button6 ?? "")) currentWindow = CurrentWindow.RoomNameW;
        if (ClickButton(new Rect(x0, H / 2 + 40, 225, 40), xml?.button7 ?? ""))
        {
            currentWindow = CurrentWindow.PlayNow;
            createRoom = false;
            // A list that already has rooms is shown as it is; only an empty one triggers a
            // refresh on opening.
            if (availableRooms.Count == 0) StartRefresh();
        }
        if (ClickButton(new Rect(x0, H / 2 + 90, 225, 40), xml?.button8 ?? ""))
        {
            currentWindow = CurrentWindow.PlayNowMaybe;
            createRoom = true;
        }
        if (ClickButton(new Rect(x0, H / 2 + 140, 225, 40), xml?.button9 ?? "")) currentWindow = CurrentWindow.Main;
    }

    // ---- browser window (hosts the creation form) ----

    public void BrowseRoomsWindow(int windowID) => BrowserWindow(listFirst: true);

    public void BrowseRoomsWins(int windowID) => BrowserWindow(listFirst: false);

    /// <summary>
    /// createRoom, not the window's number, decides between form and list, so code that opens
    /// either window has to set that flag as well. listFirst is merely handed on.
    /// </summary>
    void BrowserWindow(bool listFirst)
    {
        // OnGUI writes the outer 750 by 500 itself, so a change to browseWindowSize has to be
        // matched there or the content no longer fits its frame.
        float Wb = browseWindowSize.X, Hb = browseWindowSize.Y;
        if (createRoom) Header(xml?.button8);
        else Header(" " + xml?.button31 + " - " + totalPlayers + " " + xml?.button29 + " - " + totalRooms + " " + xml?.button32 + " " + selectedRegion, 450);
        if (CloseButton(Wb - 28))
        {
            currentWindow = CurrentWindow.PlayAfter;
            return;
        }
        if (createRoom)
        {
            CreateRoomForm(listFirst);
            return;
        }
        RoomList(Wb, Hb, listFirst);
    }

    // ---- profile ----

    public void ProfileWindow(int windowID)
    {
        Header(xml?.button17);
        if (CloseButton(280))
        {
            currentWindow = CurrentWindow.Main;
            // A first-run profile closed unsaved keeps the generated name.
            if (!Prefs.HasKey(playerNamePrefsName)) Prefs.SetString(playerNamePrefsName, playerName);
            // Only missing keys are written, so closing the window never overwrites a stored
            // choice.
            if (!Prefs.HasKey(languagesPrefsName)) Prefs.SetInt(languagesPrefsName, selectedLanguages);
            if (!Prefs.HasKey(fromPrefsName)) Prefs.SetInt(fromPrefsName, selectedFrom);
            return;
        }
        GUI.Label(new Rect(15, 40, 300, 30), xml?.button18 ?? "");
        // The field returns the edited text on each pass and keeps nothing itself, hence the
        // assignment. The limit is the one to which Start shortens a stored name.
        tmpPlayerName = GUI.TextField(new Rect(15, 77, 270, 27), tmpPlayerName, MaxPlayerName);

        GUI.Label(new Rect(110, 130, 300, 30), xml?.button48 ?? "");
        int lang = ProfileSelector(162, selectedLanguages, languagesName);
        if (lang != selectedLanguages)
        {
            selectedLanguages = lang;
            // Stored at once, without waiting for the save button: Update copies this preference
            // into xml.currentLanguage, so the window itself changes language on a following
            // frame. Closing the window does not undo it.
            Prefs.SetInt(languagesPrefsName, lang);
        }

        GUI.Label(new Rect(110, 200, 300, 30), xml?.button96 ?? "");
        int from = ProfileSelector(232, selectedFrom, RegionNames());
        if (from != selectedFrom)
        {
            selectedFrom = from;
            Prefs.SetInt(fromPrefsName, from);
        }

        // The test works on a stripped copy: three spaces cannot be saved, while " Al " can and
        // keeps its spaces and capital. Enabled is set back to true below, or an unusable name
        // would disable later controls too.
        GUI.enabled = CanSaveName(tmpPlayerName);
        if (ClickButton(new Rect(90, 290, 125, 29), xml?.button19 ?? ""))
        {
            playerName = tmpPlayerName;
            // All three: start-up only trusts a profile that has them, and would make up a new name otherwise.
            Prefs.SetString(playerNamePrefsName, playerName);
            Prefs.SetInt(languagesPrefsName, selectedLanguages);
            Prefs.SetInt(fromPrefsName, selectedFrom);
            selectedLanguages = xml?.currentLanguage ?? selectedLanguages;
            currentWindow = CurrentWindow.Main;
        }
        GUI.enabled = true;
    }

    string[]? regionNames;
    /// <summary>
    /// No language has this number, so the first call always builds the list.
    /// </summary>
    int regionNamesLanguage = -1;

    /// <summary>The profile's regions as the current language says them; the stored place stays the same.</summary>
    string[] RegionNames()
    {
        int lang = xml?.currentLanguage ?? 0;
        if (regionNames is null || regionNames.Length != fromName.Length || regionNamesLanguage != lang)
        {
            // An entry without a translated label keeps its text from fromName: index 2 looks up
            // "From2" and otherwise shows "Germany". Positions never move, which is why only the
            // index needs storing.
            regionNames = fromName.Select((name, i) => LobbyLabels.Has("From" + i) ? LobbyLabels.Get("From" + i, lang) : name).ToArray();
            regionNamesLanguage = lang;
        }
        return regionNames;
    }

    /// <summary>A name can be saved when something is left after lower-casing it and removing the spaces.</summary>
    public static bool CanSaveName(string? name) => !string.IsNullOrEmpty(name?.ToLowerInvariant().Replace(" ", ""));

    int ProfileSelector(float y, int index, string[] entries)
    {
        // Brings a stray index into range; with 7 entries a 9 becomes 6, and since the caller sees
        // a changed value it stores the 6. The list must not be empty, because Clamp throws when
        // its upper bound is below the lower.
        index = Math.Clamp(index, 0, entries.Length - 1);
        GUI.enabled = index > 0;
        // Applied before the label and the right arrow are drawn, so both already follow the new
        // index in this pass.
        if (ClickButton(new Rect(50, y, 28, 28), "<")) index--;
        GUI.enabled = true;
        GUI.Label(new Rect(112, y, 75, 25), entries[index], GameSettings.createRoomOptionsStyle);
        GUI.enabled = index < entries.Length - 1;
        if (ClickButton(new Rect(224, y, 28, 28), ">")) index++;
        GUI.enabled = true;
        return index;
    }

    // ---- credits, rate, information ----

    void CreditStyle(Color color)
    {
        // Changes the one style object shared by the credits, rate and search windows. Each label
        // uses the colour set just before it, so the colour changes and labels in those methods
        // must stay interleaved.
        guiStyleCredit.fontSize = 15;
        guiStyleCredit.alignment = TextAnchor.UpperCenter;
        guiStyleCredit.normal.textColor = color;
    }

    public void CreditControl(int windowID)
    {
        Header(xml?.button4);
        if (CloseButton(472)) { currentWindow = CurrentWindow.Main; return; }
        CreditStyle(new Color(1f, 0.7f, 0.35f));
        GUI.Label(new Rect(15, 40, 460, 30), L("CreditCode"), guiStyleCredit);
        guiStyleCredit.normal.textColor = Color.white;
        GUI.Label(new Rect(15, 60, 460, 30), StudioName, guiStyleCredit);
        guiStyleCredit.normal.textColor = new Color(1f, 0.7f, 0.35f);
        GUI.Label(new Rect(15, 110, 479, 30), L("CreditModels"), guiStyleCredit);
        guiStyleCredit.normal.textColor = Color.white;
        GUI.Label(new Rect(15, 130, 460, 30), StudioName, guiStyleCredit);
        guiStyleCredit.normal.textColor = new Color(1f, 0.7f, 0.35f);
        GUI.Label(new Rect(15, 180, 460, 30), L("CreditMaps"), guiStyleCredit);
        guiStyleCredit.normal.textColor = Color.white;
        GUI.Label(new Rect(15, 200, 460, 30), StudioName, guiStyleCredit);
        if (ClickButton(new Rect(365, 290, 125, 30), xml?.button9 ?? "")) currentWindow = CurrentWindow.Main;
    }

    /// <summary>
    /// Start may put this window up in place of the main menu. Both ways out lead to Main, but only
    /// the button at the bottom calls RateGame.
    /// </summary>
    public void RateControl(int windowID)
    {
        if (CloseButton(472)) { currentWindow = CurrentWindow.Main; return; }
        CreditStyle(new Color(1f, 0.7f, 0.35f));
        GUI.Label(new Rect(15, 110, 479, 30), L("RateTitle"), guiStyleCredit);
        guiStyleCredit.normal.textColor = Color.white;
        GUI.Label(new Rect(15, 130, 460, 30), L("RateAsk"), guiStyleCredit);
        if (ClickButton(new Rect(190, 290, 125, 30), L("Rate")))
        {
            RateGame();
            currentWindow = CurrentWindow.Main;
        }
    }

    public void InformationControl(int windowID)
    {
        Header(xml?.button49);
        // Collected in a flag so that the close button and the back button share one exit; after a
        // close the rest of the window is skipped.
        bool back = CloseButton(522);
        if (!back)
        {
            string?[] lines = { xml?.button50, xml?.button51, xml?.button52, xml?.button53, xml?.button54, xml?.button55, xml?.button56 };
            // One height per entry of lines, so the two must grow together. The step from 100 to
            // 140 leaves a gap that splits the text into two blocks.
            float[] ys = { 40, 60, 80, 100, 140, 160, 180 };
            for (int i = 0; i < lines.Length; i++) GUI.Label(new Rect(15, ys[i], 515, 30), lines[i] ?? "");
            GUI.Label(new Rect(15, 200, 517, 30), xml?.button57 ?? "");
            back = ClickButton(new Rect(415, 250, 125, 30), xml?.button9 ?? "");
        }
        if (back)
        {
            // Leads back to the room creation form, not to the main menu; createRoom is what makes
            // the browser window show the form.
            currentWindow = CurrentWindow.PlayNow;
            createRoom = true;
        }
    }

    // ---- search result (quick search and search by name share the look) ----

    public void SearchRoomNo(int windowID)
    {
        // Read once before the buttons, since they overwrite currentWindow.
        bool byName = currentWindow == CurrentWindow.FindingRoomName;
        Header(xml?.button15);
        if (CloseButton(272)) { currentWindow = CurrentWindow.PlayAfter; return; }
        CreditStyle(new Color(0.4f, 1f, 0.45f));
        guiStyleCredit.wordWrap = true;
        GUI.Label(new Rect(0, 65, 300, 30), byName ? RoomNameWhatis : RoomWhatis, guiStyleCredit);
        if (byName)
        {
            // A name search returns to the name entry so the player can change the name, whereas
            // the quick search below has nothing to enter and simply runs again.
            if (ClickButton(new Rect(90, 120, 125, 26), xml?.button16 ?? "")) currentWindow = CurrentWindow.RoomNameW;
            return;
        }
        if (ClickButton(new Rect(10, 120, 125, 27), xml?.button16 ?? "")) StartQuickSearch(3f);
        GUI.Label(new Rect(142, 120, 300, 30), L("Or"));
        if (ClickButton(new Rect(165, 120, 125, 27), xml?.button8 ?? ""))
        {
            currentWindow = CurrentWindow.PlayNow;
            createRoom = true;
        }
    }
}
