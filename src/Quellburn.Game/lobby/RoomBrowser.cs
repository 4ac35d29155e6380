using System.Text.Json;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>The room list's sortable columns, in the order of the browser's headers.</summary>
public enum RoomColumn { None = 0, Name = 1, Mode = 2, Players = 3, Map = 4, Ping = 5 }

/// <summary>
/// How the player looks at the room list: the sort column and direction, the filters, the starred
/// favourites and the rooms played last. Filters, favourites and the recent list are kept in the
/// preferences so they are there again after a restart.
/// </summary>
public sealed class RoomBrowser
{
    public const string SortPrefsName = "BrowserSort";
    public const string FilterModePrefsName = "BrowserFilterMode";
    public const string FilterMapPrefsName = "BrowserFilterMap";
    public const string HideFullPrefsName = "BrowserHideFull";
    public const string HideEmptyPrefsName = "BrowserHideEmpty";
    public const string FavouritesPrefsName = "FavouriteRooms";
    public const string RecentPrefsName = "RecentRooms";
    /// <summary>Rooms the "Recent" list keeps, newest first.</summary>
    public const int MaxRecent = 5;
    /// <summary>Favourites kept; the oldest goes first past this.</summary>
    public const int MaxFavourites = 50;

    public RoomColumn sortColumn = RoomColumn.None;
    public bool descending;
    /// <summary>Only rooms of this mode; empty for all.</summary>
    public string modeFilter = "";
    /// <summary>Only rooms on this map; empty for all.</summary>
    public string mapFilter = "";
    public bool hideFull;
    public bool hideEmpty;
    public readonly List<string> favourites = new();
    public readonly List<string> recent = new();

    /// <summary>A header click: a new column sorts ascending, the same one again reverses.</summary>
    public void ClickHeader(RoomColumn column)
    {
        if (sortColumn == column) descending = !descending;
        else
        {
            sortColumn = column;
            descending = false;
        }
    }

    public bool IsFavourite(string room) => favourites.Contains(room);

    public void ToggleFavourite(string room)
    {
        if (!favourites.Remove(room))
        {
            favourites.Add(room);
            if (favourites.Count > MaxFavourites) favourites.RemoveAt(0);
        }
    }

    /// <summary>Puts a room at the top of the recent list.</summary>
    public void Played(string room)
    {
        recent.Remove(room);
        recent.Insert(0, room);
        if (recent.Count > MaxRecent) recent.RemoveRange(MaxRecent, recent.Count - MaxRecent);
    }

    public static string ModeOf(RoomListing r) => Listed(r, RoomKeys.GameMode);
    public static string MapOf(RoomListing r) => Listed(r, RoomKeys.MapName);
    public static bool IsPrivate(RoomListing r) => Listed(r, RoomKeys.SpecMode) == "OPEN";
    public static bool HasSpace(RoomListing r) => r.open && r.playerCount < r.maxPlayers;

    static string Listed(RoomListing r, string key) => r.customProperties.TryGetValue(key, out var v) ? v as string ?? "" : "";

    public bool Passes(RoomListing r)
    {
        if (hideFull && !HasSpace(r)) return false;
        if (hideEmpty && r.playerCount == 0) return false;
        // A private room shows neither its mode nor its map, so those filters cannot place it.
        if (IsPrivate(r)) return modeFilter.Length == 0 && mapFilter.Length == 0;
        if (modeFilter.Length > 0 && ModeOf(r) != modeFilter) return false;
        if (mapFilter.Length > 0 && MapOf(r) != mapFilter) return false;
        return true;
    }

    /// <summary>
    /// The rows as shown: filtered, favourites first, then sorted by the chosen column (ties by name, then
    /// the service's order); private rooms, whose details are not shown, come after the others.
    /// </summary>
    public List<RoomListing> View(IReadOnlyList<RoomListing> rooms, Func<RoomListing, int> ping)
    {
        var index = new Dictionary<RoomListing, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < rooms.Count; i++) index[rooms[i]] = i;
        var shown = rooms.Where(Passes).ToList();
        int sign = descending ? -1 : 1;
        shown.Sort((a, b) =>
        {
            int c = IsPrivate(a).CompareTo(IsPrivate(b));
            if (c != 0) return c;
            c = IsFavourite(b.name).CompareTo(IsFavourite(a.name));
            if (c != 0) return c;
            if (!IsPrivate(a))
            {
                c = sign * Compare(a, b, ping);
                if (c != 0) return c;
                if (sortColumn != RoomColumn.None) c = NameOrder(a.name, b.name);
                if (c != 0) return c;
            }
            return index[a].CompareTo(index[b]);
        });
        return shown;
    }

    int Compare(RoomListing a, RoomListing b, Func<RoomListing, int> ping) => sortColumn switch
    {
        RoomColumn.Name => NameOrder(a.name, b.name),
        RoomColumn.Mode => string.CompareOrdinal(ModeOf(a), ModeOf(b)),
        RoomColumn.Players => a.playerCount != b.playerCount ? a.playerCount.CompareTo(b.playerCount) : a.maxPlayers.CompareTo(b.maxPlayers),
        RoomColumn.Map => string.Compare(MapOf(a), MapOf(b), StringComparison.OrdinalIgnoreCase),
        RoomColumn.Ping => PingKey(ping(a)).CompareTo(PingKey(ping(b))),
        _ => 0,
    };

    static int NameOrder(string a, string b)
    {
        int c = string.Compare(a, b, StringComparison.OrdinalIgnoreCase);
        return c != 0 ? c : string.CompareOrdinal(a, b);
    }

    // An unmeasured ping (negative) sorts after every measured one.
    static int PingKey(int ms) => ms < 0 ? int.MaxValue : ms;

    /// <summary>
    /// Quick Play's choice: among the public rooms with space, the lowest ping, then the most players,
    /// then the service's order. Null when none has space.
    /// </summary>
    public static RoomListing? QuickPlay(IReadOnlyList<RoomListing> rooms, Func<RoomListing, int> ping)
    {
        RoomListing? best = null;
        int bestPing = 0;
        foreach (var r in rooms)
        {
            if (IsPrivate(r) || !HasSpace(r)) continue;
            int p = PingKey(ping(r));
            if (best is null || p < bestPing || (p == bestPing && r.playerCount > best.playerCount))
            {
                best = r;
                bestPing = p;
            }
        }
        return best;
    }

    // ---- preferences ----

    public void Load(Preferences prefs)
    {
        int sort = prefs.GetInt(SortPrefsName, 0);
        sortColumn = (RoomColumn)Math.Clamp(Math.Abs(sort), 0, (int)RoomColumn.Ping);
        descending = sort < 0;
        modeFilter = prefs.GetString(FilterModePrefsName);
        mapFilter = prefs.GetString(FilterMapPrefsName);
        hideFull = prefs.GetInt(HideFullPrefsName) != 0;
        hideEmpty = prefs.GetInt(HideEmptyPrefsName) != 0;
        ReadNames(prefs, FavouritesPrefsName, favourites, MaxFavourites);
        ReadNames(prefs, RecentPrefsName, recent, MaxRecent);
    }

    public void Store(Preferences prefs)
    {
        prefs.SetInt(SortPrefsName, descending ? -(int)sortColumn : (int)sortColumn);
        prefs.SetString(FilterModePrefsName, modeFilter);
        prefs.SetString(FilterMapPrefsName, mapFilter);
        prefs.SetInt(HideFullPrefsName, hideFull ? 1 : 0);
        prefs.SetInt(HideEmptyPrefsName, hideEmpty ? 1 : 0);
        prefs.SetString(FavouritesPrefsName, JsonSerializer.Serialize(favourites));
        prefs.SetString(RecentPrefsName, JsonSerializer.Serialize(recent));
    }

    // Room names are players' own text: kept as a JSON list, so no character can split or merge them.
    static void ReadNames(Preferences prefs, string key, List<string> into, int max)
    {
        into.Clear();
        string text = prefs.GetString(key);
        if (text.Length == 0) return;
        try
        {
            var names = JsonSerializer.Deserialize<List<string>>(text);
            if (names is null) return;
            foreach (var n in names)
                if (!string.IsNullOrEmpty(n) && n.Length <= ConnectMenu.MaxSearchName && !into.Contains(n) && into.Count < max) into.Add(n);
        }
        catch (JsonException)
        {
            // A list edited by hand into something else is dropped, not fatal.
        }
    }
}
