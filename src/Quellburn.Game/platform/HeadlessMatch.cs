using System.Globalization;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>Options of a headless match: peers, mode, map and length.</summary>
public sealed record HeadlessOptions(int Peers = 4, string Mode = GameModes.Tdm, string Map = "", float Seconds = 60f, int Seed = 1, float RoundDuration = 0)
{
    /// <summary>Share of unreliable datagrams lost on the way (the reliable ones are late instead).</summary>
    public double Loss { get; init; }
    /// <summary>One-way delay in seconds, plus a uniform extra of up to <see cref="Jitter"/>.</summary>
    public double Latency { get; init; }
    public double Jitter { get; init; }
    /// <summary>Records the room on the relay (its demo ends with the run).</summary>
    public Quellburn.Net.Server.IRecordingHost? Recordings { get; init; }
}

/// <summary>
/// Runs a whole match without a window: a relay and N bot peers in one process on a simulated clock,
/// then prints the room's final properties and every player's team, kills, deaths and cash.
/// </summary>
public static class HeadlessMatch
{
    public const float FrameSeconds = 1f / 30f;

    public sealed record Result(IReadOnlyList<PeerContext> Peers, PropertyTable Room, int Status, int TeamA, int TeamB);

    public static Result Run(HeadlessOptions o, TextWriter? output = null)
    {
        var (sim, peers) = Start(o, out var relay);
        sim.Run(o.Seconds);
        relay.Server.StopRecordings();
        var result = Summarise(o, peers);
        if (output is not null) Print(o, result, output);
        return result;
    }

    /// <summary>Builds the relay and the peers, each already joining the room with its bot.</summary>
    public static (Simulation Sim, List<PeerContext> Peers) Start(HeadlessOptions o) => Start(o, out _);

    public static (Simulation Sim, List<PeerContext> Peers) Start(HeadlessOptions o, out LocalRelay relay)
    {
        string map = o.Map.Length > 0 ? o.Map : DefaultMap(o.Mode);
        var sim = new Simulation(FrameSeconds);
        relay = new LocalRelay(sim, o.Seed, recordings: o.Recordings);
        relay.Network.LossRate = o.Loss;
        relay.Network.Latency = o.Latency;
        relay.Network.Jitter = o.Jitter;
        var peers = new List<PeerContext>();
        for (int i = 0; i < Math.Max(1, o.Peers); i++)
        {
            var ctx = relay.AddPeer($"Bot{i + 1}", o.Seed * 1000 + i, c => GameScenes.RegisterAll(c));
            ctx.Scenes.RethrowExceptions = false;
            Unseen(ctx);
            AddBot(ctx, $"Bot{i + 1}", "Headless", map, o.Mode, o.RoundDuration);
            peers.Add(ctx);
        }
        return (sim, peers);
    }

    /// <summary>A peer nobody looks at: no meshes, clip players or user interface; the same rules.</summary>
    public static void Unseen(PeerContext ctx)
    {
        ctx.Get<ContentDetail>().visuals = false;
        GuiSystem.SetEnabled(ctx, false);
    }

    /// <summary>A persistent bot on a peer: it joins the room, loads the map and plays.</summary>
    public static void AddBot(PeerContext ctx, string name, string room, string map, string mode, float roundDuration = 0)
    {
        using var scope = ctx.Enter();
        var lobby = new GameObject("Lobby");
        lobby.AddComponent<MapPreparation>();
        lobby.AddComponent(new QuickJoin { playerName = name, roomName = room, mapName = map, gameMode = mode, roundDuration = roundDuration });
        GameObject.DontDestroyOnLoad(lobby);
        var bot = new GameObject("PracticeBot");
        bot.AddComponent<PracticeBot>();
        GameObject.DontDestroyOnLoad(bot);
    }

    public static string DefaultMap(string mode)
    {
        var maps = MapLoader.ShippedMaps();
        string wanted = mode == GameModes.Normal ? "Brinegate" : "Kiln";
        return maps.Contains(wanted) ? wanted : maps.Count > 0 ? maps[0] : wanted;
    }

    static Result Summarise(HeadlessOptions o, List<PeerContext> peers)
    {
        var room = NetSession.Of(peers[0]).Room?.customProperties ?? new PropertyTable();
        int status = room.GetInt(RoomKeys.GameStatus);
        int a, b;
        if (o.Mode == GameModes.Ffa)
        {
            a = NetSession.Of(peers[0]).Players.Sum(p => p.customProperties.GetInt(PlayerKeys.Kills));
            b = 0;
        }
        else
        {
            a = room.GetInt(RoomKeys.TeamAScore);
            b = room.GetInt(RoomKeys.TeamBScore);
        }
        return new Result(peers, room, status, a, b);
    }

    static void Print(HeadlessOptions o, Result r, TextWriter w)
    {
        var inv = CultureInfo.InvariantCulture;
        w.WriteLine("room properties:");
        foreach (var (k, v) in r.Room.OrderBy(p => p.Key, StringComparer.Ordinal))
            w.WriteLine(string.Create(inv, $"  {k,-18} {Format(v)}"));
        w.WriteLine(string.Create(inv, $"{"player",-12} {"Team",4} {"Kills",5} {"Deaths",6} {"Cash",6}"));
        foreach (var ctx in r.Peers)
        {
            var me = NetSession.Of(ctx).LocalPlayer;
            var rc = ctx.Scenes.FindObjectOfType<RoomController>();
            int cash;
            using (ctx.Enter()) cash = rc?.GetCash() ?? 0;
            var p = me?.customProperties;
            w.WriteLine(string.Create(inv, $"{(me?.name ?? ctx.Name).Trim(),-12} {p?.GetInt(PlayerKeys.Team) ?? 0,4} {p?.GetInt(PlayerKeys.Kills) ?? 0,5} {p?.GetInt(PlayerKeys.Deaths) ?? 0,6} {cash,6}"));
        }
        string rounds = "";
        if (o.Mode == GameModes.Normal)
        {
            var t = Rounds(r);
            w.WriteLine(string.Create(inv,
                $"rounds played={t.All.Count} plants={r.Peers.Max(p => p.Get<BombState>().Plants)} teamA_won={t.WonA} teamB_won={t.WonB} drawn={t.Count(RoundEnd.Drawn)} time={t.Count(RoundEnd.Time)} elimination={t.Count(RoundEnd.Elimination)} bomb={t.Count(RoundEnd.Bomb)} defused={t.Count(RoundEnd.Defused)} matches={t.Matches} scores_add_up={(t.AddsUp ? "yes" : "no")}"));
            rounds = string.Create(inv, $" rounds_bomb={t.Count(RoundEnd.Bomb)} rounds_defused={t.Count(RoundEnd.Defused)}");
        }
        w.WriteLine(string.Create(inv, $"match mode={o.Mode} peers={r.Peers.Count} status={r.Status} teamA={r.TeamA} teamB={r.TeamB}{rounds}"));
    }

    /// <summary>The "NORMAL" rounds of a headless match, as the masters recorded them, checked against the room's round wins.</summary>
    public sealed record RoundTally(IReadOnlyList<RoundResults.Entry> All, int WonA, int WonB, int Matches, bool AddsUp)
    {
        public int Count(RoundEnd how) => All.Count(e => e.How == how);
    }

    public static RoundTally Rounds(Result r)
    {
        var all = r.Peers.SelectMany(p => RoundResults.Of(p).Entries).ToList();
        int wonA = all.Count(e => e.Winner == 1), wonB = all.Count(e => e.Winner == 2);
        // A side reaching 12 ends a match and the round wins start again from 0.
        int lastMatchEnd = all.FindLastIndex(e => e.TeamAWins > 11 || e.TeamBWins > 11);
        var current = all.Skip(lastMatchEnd + 1).ToList();
        int matches = all.Count(e => e.TeamAWins > 11 || e.TeamBWins > 11);
        bool addsUp = current.Count(e => e.Winner == 1) == r.Room.GetInt(RoomKeys.TeamANormalScore)
            && current.Count(e => e.Winner == 2) == r.Room.GetInt(RoomKeys.TeamBNormalScore)
            && all.All(e => e.Winner is 0 or 1 or 2);
        return new RoundTally(all, wonA, wonB, matches, addsUp);
    }

    static string Format(object? v) => v switch
    {
        float f => f.ToString("0.###", CultureInfo.InvariantCulture),
        NetPlayer p => p.name.Trim(),
        null => "",
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };
}
