/*
 * Fills a LocalRelay with bots room by room, lets the simulation run until fights are under way,
 * then runs it on for the measured time. The referees keep running totals of work, steps and
 * claims, so Run takes a baseline after the warm-up and works only with the differences. From
 * these it derives the cost of one step for all rooms together and each room's share of a core.
 */
using System.Diagnostics;
using System.Globalization;
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Bench;

/// <summary>
/// The referees' cost: rooms of bot players on one in-process relay that hosts a referee per room, on the
/// simulated clock. Only the referees' steps are timed; the bots' own peers are the load they judge.
/// </summary>
public sealed class RefereeBench : IBenchmark
{
    public string Name => "referee";
    public string Description => "referee work per 0.02 s step for all rooms (--rooms N, default 50, --players M, default 16, --seconds S, default 10, --mode, default TDM)";

    public int Run(string[] args)
    {
        int rooms = Arg(args, "--rooms", 50), players = Arg(args, "--players", 16), seconds = Arg(args, "--seconds", 10);
        // Takes the word after --mode; if the option is absent or comes last, the sequence is
        // empty and TDM is used.
        string mode = args.SkipWhile(a => a != "--mode").Skip(1).FirstOrDefault() ?? GameModes.Tdm;
        string map = HeadlessMatch.DefaultMap(mode);
        var inv = CultureInfo.InvariantCulture;
        var sim = new Simulation(HeadlessMatch.FrameSeconds);
        var relay = new LocalRelay(sim, seed: 5, refereeScenes: ctx => GameScenes.RegisterAll(ctx, () => { }));
        var setup = Stopwatch.StartNew();
        for (int r = 0; r < rooms; r++)
        {
            for (int p = 0; p < players; p++)
            {
                // Room 3, bot 5 gets 305. The numbers stay distinct only while a room has at most
                // 100 players.
                var ctx = relay.AddPeer($"Bot{r}-{p}", r * 100 + p, c => GameScenes.RegisterAll(c));
                ctx.Scenes.RethrowExceptions = false;
                HeadlessMatch.Unseen(ctx);
                HeadlessMatch.AddBot(ctx, $"Bot{p + 1}", $"Room{r + 1}", map, mode);
            }
        }
        sim.Run(8); // everybody joined, spawned and fighting
        var referees = relay.Referees!;
        Console.WriteLine(string.Create(inv, $"set up {rooms} rooms of {players} bots on {map} ({mode}) in {setup.Elapsed.TotalSeconds:0.0} s wall; {referees.Count} referees, {relay.Server.ConnectionCount} players connected"));

        // Read after the 8 s warm-up, so that joining and spawning do not count in the result.
        double work0 = referees.WorkSeconds;
        long steps0 = referees.StepsRun;
        long accepted0 = referees.Stats.Accepted, refused0 = referees.Stats.RefusedTotal;
        var wall = Stopwatch.StartNew();
        sim.Run(seconds);
        wall.Stop();
        double work = referees.WorkSeconds - work0;
        // StepsRun is a total over the rooms, so it is divided by the number of referees; the Max
        // avoids a division by zero when there are none.
        double stepsPerRoom = (referees.StepsRun - steps0) / (double)Math.Max(1, referees.Count);
        // With 50 referees, 25,000 steps are 500 per room; 2 s of work over these is 4 ms for one
        // step of all rooms.
        double frameMs = work * 1000 / Math.Max(1, stepsPerRoom);
        // Sets that time against the length of a step and splits it by room: 4 ms of a 20 ms step
        // is 20% of a core, or 0.4% for each of 50 rooms.
        double cpuPerRoom = frameMs / (RefereeHost.StepSeconds * 1000) * 100 / Math.Max(1, referees.Count);
        Console.WriteLine(string.Create(inv, $"{seconds} simulated seconds in {wall.Elapsed.TotalSeconds:0.0} s wall; referee steps per room {stepsPerRoom:0}; hit claims accepted {referees.Stats.Accepted - accepted0}, refused {referees.Stats.RefusedTotal - refused0}"));
        Console.WriteLine(referees.Stats.Summary());
        Console.WriteLine(string.Create(inv, $"referee rooms={referees.Count} players={relay.Server.ConnectionCount} frame_ms={frameMs:0.00} cpu_pct_per_room={cpuPerRoom:0.00}"));
        return 0;
    }

    static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        // Zero also gives the fallback, so rooms, players and seconds are at least 1.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }
}
