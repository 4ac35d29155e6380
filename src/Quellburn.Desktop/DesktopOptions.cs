using System.Globalization;

namespace Quellburn.Desktop;

/// <summary>Command line of the desktop client.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 1000;
    public const int DefaultHeight = 562;

    /// <summary>Relay to use; null starts the embedded relay on loopback.</summary>
    public string? ServerHost { get; private set; }
    public int ServerPort { get; private set; }
    public string? PlayerName { get; private set; }
    public int? Language { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>Frames to run before the screenshot is saved and the program exits.</summary>
    public int Frames { get; private set; } = 120;
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;
    public bool Headless { get; private set; }
    /// <summary>The mouse acts as one finger on the touch controls, which are shown (they are hidden on a desktop otherwise).</summary>
    public bool Touch { get; private set; }
    /// <summary>Start in the lobby without the splash screen.</summary>
    public bool NoSplash { get; private set; }
    /// <summary>No house cards between lobby visits, whatever the preference says.</summary>
    public bool NoInterstitials { get; private set; }
    /// <summary>The embedded relay hosts no referees: the first player of a room is its master.</summary>
    public bool NoReferee { get; private set; }
    /// <summary>Scripted throw for pictures and checks: at this frame the local player throws (needs --team).</summary>
    public (string Kind, int Frame)? ThrowAt { get; private set; }
    /// <summary>Renderer check scene when the game does not start: "arena" (default), "weapons" or "axes".</summary>
    public string Demo { get; private set; } = "";
    public int? Bots { get; private set; }
    /// <summary>Peers of a headless match.</summary>
    public int Peers { get; private set; } = 4;
    public string Mode { get; private set; } = "TDM";
    /// <summary>Map to play; empty takes the mode's usual map.</summary>
    public string Map { get; private set; } = "";
    /// <summary>Team to join at once (0 spectate, 1, 2), skipping the team choice; null shows it.</summary>
    public int? Team { get; private set; }
    /// <summary>With --headless and --server: the room on that relay that the bots join; in a window, the room the player joins by its exact name.</summary>
    public string? JoinRoom { get; private set; }
    /// <summary>Room a window creates or joins by this name (with --team or --bots); none makes up a name.</summary>
    public string? Room { get; private set; }
    /// <summary>A demo file to watch (in a window) or replay to its end (with --headless).</summary>
    public string? PlayDemo { get; private set; }
    /// <summary>With --headless: the relay records the bot match into this folder as a demo.</summary>
    public string? RecordTo { get; private set; }
    /// <summary>The window runs Quick Play at once.</summary>
    public bool QuickPlay { get; private set; }

    /// <summary>Simulated seconds of a headless match.</summary>
    public float Seconds { get; private set; } = 60;
    /// <summary>Options left for the headless runner to read (it has its own set).</summary>
    public IReadOnlyList<string> Extra { get; private set; } = Array.Empty<string>();
    public IReadOnlyList<string> Raw { get; private set; } = Array.Empty<string>();
    /// <summary>Scripted input played into the window; null without one.</summary>
    public IReadOnlyList<Input.ScriptStep>? Script { get; private set; }

    public const string Usage = """
        usage: Quellburn.Desktop [options]
          --server HOST:PORT     relay to join (default: embedded relay on loopback)
          --name NAME            player name
          --lang N               language index
          --width W --height H   window size (default 1000 x 562)
          --screenshot FILE      save a PNG of the window after --frames N frames (default 120) and exit
          --demo arena|weapons|axes|soldiers[:WEAPON]  scene shown while the game has none (renderer checks; soldiers: a staged fight in first person)
          --bots N               add N practice bots to the room
          --mode NORMAL|TDM|FFA  game mode of the room this client creates (default TDM)
          --map NAME             map of that room (default: the mode's usual map)
          --team 0|1|2           join that team at once (0 spectates) instead of choosing
          --input SCRIPT         play scripted input, steps separated by ';':
                                 match; wait S; key/hold/release NAME; place X Y Z YAW PITCH;
                                 click X Y; text WORDS; shot FILE; quit
          --no-splash            start in the lobby without the splash screen
          --no-interstitials     show no house cards between lobby visits
          --no-referee           the embedded relay hosts no referees (a player's peer runs each match)
          --touch                show the touch controls and let the mouse be one finger
          --room NAME            create or join the room of this name (with --team or --bots)
          --join NAME            join the room of exactly this name (with --bots N the bots follow)
          --quickplay            run Quick Play: the nearest room with space, the fullest first
          --throw grenade@N|flash@N  the local player throws one at frame N (with --team); with
                                 --screenshot also saves FILE-burst.png just after the burst
          --play-demo FILE       watch a recorded match: Space pause, [ ] speed 0.25x-4x, arrows or
                                 a click on the timeline seek, F free camera, 1 first person,
                                 3 third person, Tab next player; with --headless it replays as
                                 fast as it can and prints the final scoreboard
          --headless             run a whole bot match without a window:
                                 --peers N (default 4) --seconds S (default 60) --seed N (default 1)
                                 with --mode and --map; --record DIR keeps the match as a demo in DIR;
                                 with --server HOST:PORT --join ROOM --bots N, N bots play in that
                                 room of a running relay for S real seconds
        """;

    /// <summary>Parses <paramref name="args"/>; on a bad option returns null and the reason in <paramref name="error"/>.</summary>
    // "soldiers:NAME" holds a known weapon model in the view.
    static bool IsSoldiersDemo(string demo) =>
        demo.StartsWith("soldiers:", StringComparison.Ordinal) && Quellburn.Game.Content.WeaponModels.Names.Contains(demo[9..]);

    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions { Raw = args.ToArray() };
        var extra = new List<string>();
        error = null;
        o.Headless = args.Contains("--headless");
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": break;
                case "--no-splash": o.NoSplash = true; break;
                case "--no-interstitials": o.NoInterstitials = true; break;
                case "--quickplay": o.QuickPlay = true; break;
                case "--no-referee": o.NoReferee = true; break;
                case "--touch": o.Touch = true; break;
                case "--room":
                    o.Room = Next();
                    if (string.IsNullOrWhiteSpace(o.Room) || o.Room.Length > 64) { error = "--room needs a room name"; return null; }
                    break;
                case "--throw":
                    var parts = (Next() ?? "").Split('@');
                    if (parts.Length != 2 || parts[0] is not ("grenade" or "flash") || !TryInt(parts[1], 1, 1_000_000, out int at))
                    { error = "--throw needs grenade@FRAME or flash@FRAME"; return null; }
                    o.ThrowAt = (parts[0], at);
                    break;
                case "--server":
                    if (!TryEndpoint(Next(), out var host, out int port)) { error = "--server needs HOST:PORT with a port from 1 to 65535"; return null; }
                    o.ServerHost = host;
                    o.ServerPort = port;
                    break;
                case "--join":
                    o.JoinRoom = Next();
                    if (string.IsNullOrWhiteSpace(o.JoinRoom) || o.JoinRoom.Length > 64) { error = "--join needs a room name"; return null; }
                    break;
                case "--name":
                    o.PlayerName = Next();
                    if (string.IsNullOrWhiteSpace(o.PlayerName)) { error = "--name needs a name"; return null; }
                    break;
                case "--lang":
                    if (!TryInt(Next(), 0, 99, out int lang)) { error = "--lang needs a language index"; return null; }
                    o.Language = lang;
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Next();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotPath)) { error = "--screenshot needs a file name"; return null; }
                    break;
                case "--frames":
                    if (!TryInt(Next(), 1, 1_000_000, out int frames)) { error = "--frames needs a count of at least 1"; return null; }
                    o.Frames = frames;
                    break;
                case "--width":
                    if (!TryInt(Next(), 64, 16384, out int w)) { error = "--width needs a size from 64 to 16384"; return null; }
                    o.Width = w;
                    break;
                case "--height":
                    if (!TryInt(Next(), 64, 16384, out int h)) { error = "--height needs a size from 64 to 16384"; return null; }
                    o.Height = h;
                    break;
                case "--demo":
                    o.Demo = Next() ?? "";
                    if (o.Demo is not ("arena" or "weapons" or "axes" or "soldiers") && !IsSoldiersDemo(o.Demo))
                    { error = "--demo is arena, weapons, axes or soldiers[:WEAPON]"; return null; }
                    break;
                case "--play-demo":
                    o.PlayDemo = Next();
                    if (string.IsNullOrWhiteSpace(o.PlayDemo)) { error = "--play-demo needs a demo file"; return null; }
                    break;
                case "--record":
                    o.RecordTo = Next();
                    if (string.IsNullOrWhiteSpace(o.RecordTo)) { error = "--record needs a folder"; return null; }
                    break;
                case "--bots":
                    if (!TryInt(Next(), 0, 64, out int bots)) { error = "--bots needs a count from 0 to 64"; return null; }
                    o.Bots = bots;
                    break;
                case "--peers":
                    if (!TryInt(Next(), 1, 64, out int peers)) { error = "--peers needs a count from 1 to 64"; return null; }
                    o.Peers = peers;
                    break;
                case "--mode":
                    o.Mode = Next() ?? "";
                    if (o.Mode is not ("NORMAL" or "TDM" or "FFA")) { error = "--mode is NORMAL, TDM or FFA"; return null; }
                    break;
                case "--map":
                    o.Map = Next() ?? "";
                    if (o.Map.Length == 0 || o.Map.Length > 32 || !o.Map.All(char.IsAsciiLetterOrDigit)) { error = "--map needs a map name"; return null; }
                    break;
                case "--team":
                    if (!TryInt(Next(), 0, 2, out int team)) { error = "--team is 0, 1 or 2"; return null; }
                    o.Team = team;
                    break;
                case "--input":
                    o.Script = Input.InputScript.Parse(Next() ?? "", out error);
                    if (o.Script is null) return null;
                    break;
                case "--seconds":
                    if (!TryInt(Next(), 1, 86_400, out int seconds)) { error = "--seconds needs a number of seconds"; return null; }
                    o.Seconds = seconds;
                    break;
                default:
                    if (!o.Headless) { error = $"unknown option '{a}'"; return null; }
                    extra.Add(a);
                    break;
            }
        }
        o.Extra = extra;
        if (o.JoinRoom is not null && o.Headless && o.ServerHost is null)
        {
            error = "--join with --headless needs --server HOST:PORT";
            return null;
        }
        if (o.JoinRoom is not null && o.QuickPlay)
        {
            error = "--join and --quickplay choose a room each: give one";
            return null;
        }
        return o;
    }

    static bool TryInt(string? s, int min, int max, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    static bool TryEndpoint(string? s, out string host, out int port)
    {
        host = "";
        port = 0;
        if (string.IsNullOrWhiteSpace(s)) return false;
        int colon = s.LastIndexOf(':');
        if (colon <= 0 || colon == s.Length - 1) return false;
        host = s[..colon].Trim('[', ']');
        return host.Length > 0 && TryInt(s[(colon + 1)..], 1, 65535, out port);
    }
}
