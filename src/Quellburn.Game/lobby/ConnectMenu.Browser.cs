using System.Collections;
using System.Globalization;
using Quellburn.Engine;

namespace Quellburn.Game;

public sealed partial class ConnectMenu
{
    const string RefreshRoutineKey = "RefreshRooms";
    const string SearchKey = nameof(SearchRoomFinder);

    /// <summary>Fetches a fresh room list: reconnects, waits for the service's list and keeps it.</summary>
    public Routine RefreshRooms() => StartCoroutine(RefreshRoutineKey, RefreshRoutine());

    /// <summary>Stops every lobby routine, then refreshes.</summary>
    void StartRefresh()
    {
        StopAllCoroutines();
        RefreshRooms();
    }

    IEnumerator RefreshRoutine()
    {
        refreshingRooms = true;
        selectedRoom = -1;
        selectedRoomName = "";
        while (Network.connected)
        {
            if (Network.connectionState != NetConnectionState.Disconnecting) Network.Disconnect();
            yield return null;
        }
        Network.playerName = PaddedName(playerName);
        yield return ConnectToService();
        // The service lists a few hundred rooms at most: a search by name asks it for that room alone.
        if (roomNameQuery.Length > 0) Network.FindRoom(roomNameQuery);
        roomNameQuery = "";
        yield return new WaitForSeconds(0.75f);
        currentPing = Network.GetPing();
        availableRooms = Network.GetRoomList().ToList();
        totalPlayers = Network.countOfPlayers;
        selectedRegion = Network.region;
        totalRooms = Math.Max(availableRooms.Count, Network.countOfRooms);
        refreshingRooms = false;
    }

    /// <summary>The exact room name the next refresh asks the service for; empty for the whole list.</summary>
    string roomNameQuery = "";

    /// <summary>The play menu's Quick Play.</summary>
    public void QuickPlay() => StartQuickSearch(4f);

    /// <summary>The quick search: starts a refresh and decides <paramref name="delay"/> seconds later.</summary>
    void StartQuickSearch(float delay)
    {
        currentWindow = CurrentWindow.SearchNow;
        StartRefresh();
        Invoke(SearchKey, SearchRoomFinder, delay);
    }

    /// <summary>Joins the first listed room with space that is not private, or says why not.</summary>
    public void SearchRoomFinder()
    {
        RoomWhatis = "";
        if (ListStillComing(SearchKey, SearchRoomFinder)) return;
        if (!Network.connected) RoomWhatis = xml?["button47"] ?? "";
        else if (availableRooms.Count == 0) RoomWhatis = xml?.button22 ?? "";
        else
        {
            // The nearest relay first, then the fullest room, so a match starts sooner.
            var room = RoomBrowser.QuickPlay(availableRooms, PingOf);
            if (room is null) RoomWhatis = xml?.button25 ?? "";
            else Join(room);
        }
        if (RoomWhatis.Length > 0) currentWindow = CurrentWindow.SearchNo;
    }

    // On a slow link the connection can take longer than the search's delay: an empty list then means
    // "not yet", not "no rooms". A refresh stopped by a failed connection decides at once.
    bool ListStillComing(string key, Action decide)
    {
        if (!refreshingRooms || !IsRunning(RefreshRoutineKey)) return false;
        Invoke(key, decide, 0.25f);
        return true;
    }

    static bool IsPrivate(RoomListing r) => RoomBrowser.IsPrivate(r);

    void Join(RoomListing r)
    {
        var p = r.customProperties;
        string map = p.TryGetValue(RoomKeys.MapName, out var m) ? m as string ?? "" : "";
        string mode = p.TryGetValue(RoomKeys.GameMode, out var g) ? g as string ?? "" : "";
        string specMode = p.TryGetValue(RoomKeys.SpecMode, out var s) ? s as string ?? "" : "";
        float duration = p.TryGetValue(RoomKeys.RoundDuration, out var d) && d is float f ? f : 0f;
        int limit = p.TryGetValue(RoomKeys.KillLimit, out var k) && k is int i ? i : -1;
        JoinCreateRoom(r.name, map, r.maxPlayers, mode, specMode, duration, limit);
    }

    static string Listed(RoomListing r, string key) => r.customProperties.TryGetValue(key, out var v) ? v as string ?? "" : "";

    /// <summary>The rows the browser shows, in the order shown: filtered, favourites first, sorted.</summary>
    public List<RoomListing> shownRooms = new();
    string selectedRoomName = "";

    /// <summary>The round-trip time to the relay hosting a room; every room of our relay has the client's own.</summary>
    public Func<RoomListing, int>? roomPing;

    public int PingOf(RoomListing r) => roomPing?.Invoke(r) ?? currentPing;

    /// <summary>Rebuilds the shown rows, keeping the selection on the same room when it is still shown.</summary>
    public void UpdateShownRooms()
    {
        // A selection made by index elsewhere is taken over by name.
        if (selectedRoom >= 0 && selectedRoomName.Length == 0 && selectedRoom < shownRooms.Count) selectedRoomName = shownRooms[selectedRoom].name;
        shownRooms = browser.View(availableRooms, PingOf);
        // The selection follows its room; hidden by a filter it is only set aside until the room shows again.
        selectedRoom = selectedRoomName.Length == 0 ? -1 : shownRooms.FindIndex(r => r.name == selectedRoomName);
    }

    void BrowserChanged()
    {
        browser.Store(Context.Prefs);
        UpdateShownRooms();
    }

    readonly (RoomColumn Column, float X, float Width)[] Columns =
    {
        (RoomColumn.Name, 10, 270), (RoomColumn.Mode, 288, 100), (RoomColumn.Players, 396, 100), (RoomColumn.Map, 504, 100), (RoomColumn.Ping, 612, 100),
    };

    void RoomList(float Wb, float Hb, bool listFirst)
    {
        UpdateShownRooms();
        bool wasEnabled = GUI.enabled;
        GUI.enabled = wasEnabled && !refreshingRooms;
        if (ClickButton(new Rect(Wb - 410, Hb - 40, 165, 30), xml?.button26 ?? "")) createRoom = true;
        if (ClickButton(new Rect(Wb - 220, Hb - 40, 85, 30), xml?.button27 ?? "")) StartRefresh();
        GUI.enabled = wasEnabled && !refreshingRooms && selectedRoom >= 0 && selectedRoom < shownRooms.Count;
        if (ClickButton(new Rect(Wb - 110, Hb - 40, 85, 30), xml?.button14 ?? "")) Join(shownRooms[selectedRoom]);
        GUI.enabled = wasEnabled;

        // Column headers sort; the same header again reverses.
        var headers = GameSettings.roomBrowserHeadersStyle;
        string[] titles = { xml?.button12 ?? "", xml?.button28 ?? "", xml?.button29 ?? "", xml?.button30 ?? "", L("Ping") };
        for (int i = 0; i < Columns.Length; i++)
        {
            var (column, x, width) = Columns[i];
            string title = titles[i] + (browser.sortColumn == column ? (browser.descending ? " v" : " ^") : "");
            if (ClickButton(new Rect(x, 39, width, 21), new GUIContent(title), headers))
            {
                browser.ClickHeader(column);
                BrowserChanged();
            }
        }

        var view = new Rect(10, 65, Wb - 20, Hb - 150);
        var content = new Rect(0, 0, Wb - 40, Math.Max(Hb - 155, shownRooms.Count * 32 + 10));
        roomBrowserScroll = GUI.BeginScrollView(view, roomBrowserScroll, content, true, true);
        var pointer = Event.current.mousePosition;
        if (!refreshingRooms)
        {
            if (shownRooms.Count == 0)
                GUI.Label(new Rect(15, 15, Wb - 50, 24), availableRooms.Count == 0 ? xml?.button33 ?? "" : L("NoMatch"));
            for (int i = 0; i < shownRooms.Count; i++)
            {
                var r = shownRooms[i];
                var row = new Rect(0, 5 + i * 32, Wb - 45, 28);
                bool isPrivate = IsPrivate(r);
                // The star sits left of the row's texts and is not part of the selecting press.
                var star = new Rect(row.x + 8, row.y + 2, 40, 24);
                if (!isPrivate && ClickButton(star, new GUIContent(browser.IsFavourite(r.name) ? "●" : "+"), StarStyle(browser.IsFavourite(r.name))))
                {
                    browser.ToggleFavourite(r.name);
                    BrowserChanged();
                    break;
                }
                if (row.Contains(pointer))
                {
                    roomFieldCurrentlyHovering = i;
                    if (!isPrivate && !star.Contains(pointer) && Event.current.type == EventType.MouseDown && Event.current.button == 0)
                    {
                        selectedRoom = i;
                        selectedRoomName = r.name;
                        PlayClick();
                        Event.current.Use();
                    }
                }
                var previous = GUI.color;
                GUI.color = i == roomFieldCurrentlyHovering ? Color.white : new Color(1, 1, 1, 0.35f);
                GUI.Box(row, "");
                GUI.color = previous;
                var text = new GUIStyle(GUI.skin.label) { normal = { textColor = i == selectedRoom ? Color.yellow : Color.white } };
                if (isPrivate)
                {
                    GUI.Label(new Rect(65, row.y + 4, 260, 20), xml?.button34 ?? "", text);
                    continue;
                }
                // Room names are the players' own text: shown as typed.
                text.richText = false;
                GUI.Label(new Rect(65, row.y + 4, 225, 20), r.name, text);
                GUI.Label(new Rect(305, row.y + 4, 75, 20), Listed(r, RoomKeys.GameMode), text);
                GUI.Label(new Rect(410, row.y + 4, 70, 20), string.Create(CultureInfo.InvariantCulture, $"{r.playerCount} / {r.maxPlayers}"), text);
                GUI.Label(new Rect(505, row.y + 4, 70, 20), Listed(r, RoomKeys.MapName), text);
                int ping = PingOf(r);
                GUI.Label(new Rect(627, row.y + 4, 60, 20), ping < 0 ? "-" : ping.ToString(CultureInfo.InvariantCulture), text);
            }
            // Below the rows nothing is hovered.
            if (pointer.Y > 5 + shownRooms.Count * 32) roomFieldCurrentlyHovering = -1;
        }
        GUI.EndScrollView();
        var p0 = Event.current.mousePosition;
        if (p0.Y < 60 || p0.Y > Hb - 90) roomFieldCurrentlyHovering = -1;
        FilterRow(Hb - 80);
        RecentRow(Hb - 40);
        if (refreshingRooms && listFirst) GUI.Box(new Rect(Wb / 2 - 75, Hb / 2 - 30, 175, 30), xml?.button42 ?? "");
    }

    GUIStyle? starOn, starOff;

    GUIStyle StarStyle(bool on)
    {
        starOn ??= new GUIStyle(GUI.skin.label) { alignment = TextAnchor.MiddleCenter, fontSize = 18, normal = { textColor = new Color(1f, 0.85f, 0.2f) }, hover = { textColor = Color.white } };
        starOff ??= new GUIStyle(GUI.skin.label) { alignment = TextAnchor.MiddleCenter, fontSize = 18, normal = { textColor = new Color(1, 1, 1, 0.45f) }, hover = { textColor = new Color(1f, 0.85f, 0.2f) } };
        return on ? starOn : starOff;
    }

    /// <summary>Mode and map cycle through "All" and each choice; full and empty rooms can be hidden.</summary>
    void FilterRow(float y)
    {
        string all = L("All");
        string mode = browser.modeFilter.Length == 0 ? all : browser.modeFilter;
        if (ClickButton(new Rect(10, y, 150, 28), (xml?.button28 ?? "Mode") + ": " + mode))
        {
            browser.modeFilter = Next(gameModes, browser.modeFilter);
            BrowserChanged();
        }
        string map = browser.mapFilter.Length == 0 ? all : browser.mapFilter;
        if (ClickButton(new Rect(168, y, 170, 28), (xml?.button30 ?? "Map") + ": " + map))
        {
            browser.mapFilter = Next(availableMaps.Select(m => m.mapName).ToArray(), browser.mapFilter);
            BrowserChanged();
        }
        bool hideFull = GUI.Toggle(new Rect(352, y + 4, 140, 22), browser.hideFull, L("HideFull"));
        bool hideEmpty = GUI.Toggle(new Rect(500, y + 4, 140, 22), browser.hideEmpty, L("HideEmpty"));
        if (hideFull != browser.hideFull || hideEmpty != browser.hideEmpty)
        {
            PlayClick();
            browser.hideFull = hideFull;
            browser.hideEmpty = hideEmpty;
            BrowserChanged();
        }
    }

    static string Next(string[] choices, string current)
    {
        int i = Array.IndexOf(choices, current);
        return i + 1 < choices.Length ? choices[i + 1] : "";
    }

    /// <summary>The last rooms played: a press joins by name, as the search by name does.</summary>
    void RecentRow(float y)
    {
        if (browser.recent.Count == 0) return;
        string recent = L("Recent");
        // A longer word than the English one pushes the buttons along instead of running under them.
        float labelWidth = MathF.Max(60, GUI.skin.label.CalcSize(new GUIContent(recent)).X + 4);
        GUI.Label(new Rect(10, y + 5, labelWidth, 22), recent);
        float x = 12 + labelWidth;
        foreach (var name in browser.recent.Take(3))
        {
            if (ClickButton(new Rect(x, y, 85, 28), new GUIContent(name), GUI.skin.button)) { JoinByName(name); return; }
            x += 88;
        }
    }

    /// <summary>Joins a room by its exact name through the search by name (the quiet path for private rooms too).</summary>
    public void JoinByName(string name)
    {
        tmpRoomName = name;
        currentWindow = CurrentWindow.RoomNameCheck;
        StartRefresh();
        roomNameQuery = name;
        Invoke(NameSearchKey, RoomNameCConnect, 3f);
    }

    const string NameSearchKey = nameof(RoomNameCConnect);
    /// <summary>Longest room name the search field takes.</summary>
    public const int MaxSearchName = 19;

    /// <summary>The search by exact name: the only way into a private room.</summary>
    public void RoomNameWhat(int windowID)
    {
        Header(xml?.button6);
        if (CloseButton(272)) { currentWindow = CurrentWindow.PlayAfter; return; }
        GUI.Label(new Rect(15, 40, 300, 30), xml?.button12 ?? "");
        tmpRoomName = GUI.TextField(new Rect(15, 70, 270, 25), tmpRoomName, MaxSearchName);
        CreditStyle(new Color(0.4f, 1f, 0.45f));
        guiStyleCredit.alignment = TextAnchor.UpperLeft;
        GUI.Label(new Rect(15, 106, 300, 30), xml?.button13 ?? "", guiStyleCredit);
        bool wasEnabled = GUI.enabled;
        GUI.enabled = wasEnabled && tmpRoomName.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant().Length > 0;
        if (ClickButton(new Rect(160, 160, 125, 25), xml?.button14 ?? "")) JoinByName(tmpRoomName);
        GUI.enabled = wasEnabled;
    }

    /// <summary>Joins the listed room of exactly that name when it has space, or says why not.</summary>
    public void RoomNameCConnect()
    {
        string message = "";
        if (ListStillComing(NameSearchKey, RoomNameCConnect)) return;
        // The answer to the name query may come after the refresh read the list.
        availableRooms = Network.GetRoomList().ToList();
        if (!Network.connected) message = xml?["button47"] ?? "";
        else if (availableRooms.Count == 0 && Network.countOfRooms == 0) message = xml?.button22 ?? "";
        else if (availableRooms.FirstOrDefault(r => r.name == tmpRoomName) is not { } room) message = xml?.button24 ?? "";
        else if (room.playerCount >= room.maxPlayers) message = xml?.button23 ?? "";
        else Join(room);
        if (message.Length == 0) return;
        RoomNameWhatis = message;
        currentWindow = CurrentWindow.FindingRoomName;
    }

    /// <summary>The full-screen view while a search runs.</summary>
    void SearchingView()
    {
        GUI.Box(new Rect(W / 2 - 150, H / 2 - 15, 375, 30), xml?.button10 ?? "");
        if (!ClickButton(new Rect(W - 265, H - 45, 250, 30), xml?.button11 ?? "")) return;
        StopAllCoroutines();
        CancelInvoke(SearchKey);
        CancelInvoke(NameSearchKey);
        if (Network.inRoom) Network.LeaveRoom();
        GameSettings.errorText = "";
        loadingMap = false;
        currentWindow = CurrentWindow.PlayAfter;
    }
}
