/*
 * Plays whole matches on the simulated clock and compares the summary on each peer with figures
 * worked out from the script, then tests the folder that stores summaries as JSON. Helpers count a
 * shot on the shooter's controller and apply damage through the shooter's view of the victim, so
 * the expected numbers are exact. In the three-peer fight, AllAlive comes before each new duel
 * because a hit needs a living target. Summaries have to be read between the match end and the
 * restart, which clears them along with the stats.
 */
using Quellburn.Engine;
using Quellburn.Game;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Match;

public class MatchSummaryTests
{
    /// <summary>A counted shot from the shooter's own peer, and the hit it lands (rifle, on the given body part).</summary>
    static void Hit(MatchRig rig, PeerContext shooter, PeerContext victim, int bodyPart)
    {
        // The shot is counted separately from the damage, so accuracy stays right only if each hit
        // is paired with one NoteShot call.
        In(shooter, () => Rc(shooter)!.NoteShot());
        var target = AvatarOf(shooter, victim) ?? throw new InvalidOperationException("no avatar to shoot");
        In(shooter, () => target.ApplyDamage(new[] { 2, bodyPart, 0 }));
        // Gives the hit time to travel through the relay before the next one is applied.
        rig.Run(0.2);
    }

    /// <summary>
    /// A shot with no damage after it raises the shot count and leaves the hit count alone, which
    /// pulls accuracy below 1.
    /// </summary>
    static void Miss(PeerContext shooter) => In(shooter, () => Rc(shooter)!.NoteShot());

    static void Kill(MatchRig rig, PeerContext shooter, PeerContext victim)
    {
        In(shooter, () => Rc(shooter)!.NoteShot());
        Shoot(shooter, victim);
        // This pause has to come before the wait below: until the hit lands, the victim still
        // looks alive and the condition would pass at once.
        rig.Run(0.3);
        Assert.True(rig.RunUntil(() => AvatarOf(shooter, victim) is null or { playerKilled: false }, 8));
    }

    /// <summary>
    /// Checks each ordered pair, nine for three peers, because a respawn can be visible on one peer
    /// while another still sees the dead avatar.
    /// </summary>
    static void AllAlive(MatchRig rig, params PeerContext[] peers) =>
        Assert.True(rig.RunUntil(() => peers.All(p => peers.All(q => AvatarOf(p, q) is { playerKilled: false })), 10), "not everyone respawned");

    [Fact]
    public void Three_peer_fight_gives_assists_accuracy_and_streaks_and_only_the_desktop_peer_writes_the_file()
    {
        // The random suffix keeps runs apart, so the later count of files in the folder sees this
        // run's output alone.
        string folder = Path.Combine(Path.GetTempPath(), "qb-summary-" + Guid.NewGuid().ToString("N"));
        try
        {
            var rig = new MatchRig(GameModes.Ffa, killLimit: 3);
            var a = rig.Join("Alpha");
            var b = rig.Join("Bravo");
            var c = rig.Join("Charlie");
            // Bravo and Charlie get no path, which is why a single file is expected although three
            // peers build a summary.
            a.Get<MatchSummaryFolder>().path = folder; // Alpha plays as the desktop's own player
            foreach (var p in new[] { a, b, c }) rig.Choose(p, 1);
            AllAlive(rig, a, b, c);
            int torso = In(a, () => AvatarOf(a, b)!.GetDMG(2, 1)), limbs = In(a, () => AvatarOf(a, b)!.GetDMG(2, 2)), head = In(a, () => AvatarOf(a, b)!.GetDMG(2, 0));
            // Integer division rounded up: the fewest torso hits that reach the assist threshold.
            // With a threshold of 40 and 30 per hit it gives 69 / 30 = 2.
            int torsoHits = (MatchStats.AssistDamage + torso - 1) / torso;
            // The script depends on these two bounds: the torso hits must wound without killing,
            // and one limb hit must stay under the assist threshold.
            Assert.True(torsoHits * torso < 100 && limbs < MatchStats.AssistDamage, $"rifle torso {torso}, limbs {limbs}");

            // 1. Alpha wounds Bravo (>= 40), Charlie finishes him a second later: an assist for Alpha.
            for (int i = 0; i < torsoHits; i++) Hit(rig, a, b, 1);
            Miss(a);
            rig.Run(1);
            Kill(rig, c, b);
            // 2. Below 40 earns nothing.
            AllAlive(rig, a, b, c);
            Hit(rig, a, b, 2);
            Kill(rig, c, b);
            // 3. Enough damage but more than five seconds before the kill: nothing either.
            AllAlive(rig, a, b, c);
            for (int i = 0; i < torsoHits; i++) Hit(rig, a, c, 1);
            // One second past the window, so Alpha's damage to Charlie is too old to count when
            // Bravo kills him.
            rig.Run(MatchStats.AssistWindow + 1);
            Kill(rig, b, c);
            // 4. Alpha takes three in a row: the kill limit.
            AllAlive(rig, a, b, c);
            Miss(a);
            Kill(rig, a, b);
            AllAlive(rig, a, b, c);
            Kill(rig, a, c);
            AllAlive(rig, a, b, c);
            Kill(rig, a, b);
            // Alpha's third kill meets the kill limit of 3, and the match end shows as status 3 in
            // the room.
            Assert.True(rig.RunUntil(() => RoomProps(a).GetInt(RoomKeys.GameStatus) == 3, 30));
            rig.Run(0.5);

            // With two torso hits per wounding this is 4 + 1 + 2 + 3 = 10 shots, of which 8 hit,
            // giving an accuracy of 0.8.
            int alphaShots = 2 * torsoHits + 1 + 2 + 3; // hits, two misses, the limb hit, three kills
            int alphaHits = 2 * torsoHits + 1 + 3;
            foreach (var p in new[] { a, b, c })
            {
                var s = Rc(p)!.summary;
                Assert.NotNull(s);
                var rows = s!.Players.ToDictionary(r => r.Name.Trim());
                // The rows are expected in falling order of kills: 3 for Alpha, 2 for Charlie, 1
                // for Bravo.
                Assert.Equal(["Alpha", "Charlie", "Bravo"], s.Players.Select(r => r.Name.Trim()));
                foreach (var peer in new[] { a, b, c })
                {
                    var props = Me(peer).customProperties;
                    var row = rows[Me(peer).name.Trim()];
                    Assert.Equal(props.GetInt(PlayerKeys.Kills), row.Kills); // the master's counts
                    Assert.Equal(props.GetInt(PlayerKeys.Deaths), row.Deaths);
                }
                // The single assist comes from step 1. Steps 2 and 3 would raise it if the damage
                // threshold or the time window were ignored.
                Assert.Equal((3, 1, 0), (rows["Alpha"].Kills, rows["Alpha"].Assists, rows["Alpha"].Deaths));
                Assert.Equal((2, 0), (rows["Charlie"].Kills, rows["Charlie"].Assists));
                Assert.Equal(3, rows["Alpha"].BestStreak);
                // Charlie's two kills come before his first death in step 3, so his best streak
                // must survive that death.
                Assert.Equal(2, rows["Charlie"].BestStreak);
                // Each hit enters the sum at its GetDMG value: two rounds of torso hits, one limb
                // hit and three head shots.
                Assert.Equal(2 * torsoHits * torso + limbs + 3 * head, rows["Alpha"].Damage);
                // The share is taken over hits, not shots: 3 of 8 gives 0.375 when two torso hits
                // are needed.
                Assert.Equal(Math.Round(3.0 / alphaHits, 3), rows["Alpha"].HeadShotShare);
                // Shots are known on the shooter's own peer only.
                if (p == a)
                {
                    Assert.Equal((alphaShots, alphaHits), (rows["Alpha"].Shots, rows["Alpha"].Hits));
                    Assert.Equal(Math.Round((double)alphaHits / alphaShots, 3), rows["Alpha"].Accuracy);
                    Assert.Null(rows["Charlie"].Accuracy);
                }
                else Assert.Null(rows["Alpha"].Accuracy);
                // The plot follows each player's kills as the master wrote them.
                var alpha = s.Plot.Single(x => x.Name.Trim() == "Alpha");
                // Points ahead of the first zero are skipped, then the series must climb one kill
                // at a time.
                Assert.Equal([0, 1, 2, 3], alpha.Points.Select(x => x.Value).SkipWhile(v => v != 0));
                // Pairs each point with its successor; equal times are allowed, going backwards is
                // not.
                Assert.True(alpha.Points.Zip(alpha.Points.Skip(1)).All(x => x.First.At <= x.Second.At));
            }

            var files = Directory.GetFiles(folder, "*.json");
            Assert.Single(files);
            // Reading the file back shows that mode, assists and plot survive the trip through
            // JSON.
            var stored = MatchSummary.FromJson(File.ReadAllText(files[0]))!;
            Assert.Equal(GameModes.Ffa, stored.Mode);
            Assert.Equal(1, stored.Players.Single(r => r.Name.Trim() == "Alpha").Assists);
            Assert.Equal(Rc(a)!.summary!.Plot.Count, stored.Plot.Count);

            // The restart timing is unchanged; the window closes and the figures start again.
            Assert.True(rig.RunUntil(() => RoomProps(a).GetInt(RoomKeys.GameStatus) == 0, 8));
            // The status is seen on Alpha first, so the other peers get a moment to clear their
            // own summaries.
            rig.Run(0.5);
            foreach (var p in new[] { a, b, c })
            {
                Assert.Null(Rc(p)!.summary);
                Assert.All(Rc(p)!.stats.Players, x => Assert.Equal((0, 0, 0), (x.Kills, x.Assists, x.Shots)));
            }
        }
        finally
        {
            // The folder may not exist if the test failed before a summary was written.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_bomb_match_played_to_twelve_round_wins_ends_in_a_summary_and_closing_it_keeps_the_restart_on_time()
    {
        var rig = new MatchRig(GameModes.Normal);
        var a = rig.Join("Alpha"); // the master
        var b = rig.Join("Bravo");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        double endedAt = 0;
        // Twelve real rounds: each one Alpha eliminates Bravo once the first seconds have passed.
        for (int round = 1; round <= 12; round++)
        {
            Assert.True(rig.RunUntil(() => AvatarOf(a, b) is { playerKilled: false } && AvatarOf(a, a) is { playerKilled: false }
                && RoomProps(a).GetInt(RoomKeys.GameStatus) == 0, 60), $"round {round} never started");
            // A kill in the first 7 seconds does not count as an elimination, so the shot waits
            // until 8 seconds have passed.
            rig.Run(8);
            Shoot(a, b);
            Assert.True(rig.RunUntil(() => RoomProps(a).GetInt(RoomKeys.GameStatus) == 1, 6), $"round {round} not won");
            // Overwritten each round, so after the loop it holds the moment the twelfth round was
            // won.
            endedAt = rig.Sim.Now;
            Assert.Equal(round, RoomProps(b).GetInt(RoomKeys.TeamANormalScore));
            if (round < 12) Assert.All(new[] { a, b }, p => Assert.Null(Rc(p)!.summary)); // a round end is not a match end
        }
        rig.Run(0.2);
        foreach (var p in new[] { a, b })
        {
            var s = Rc(p)!.summary;
            Assert.NotNull(s);
            Assert.Equal((GameModes.Normal, "Counter"), (s!.Mode, s.Winner));
            var rows = s.Players.ToDictionary(r => r.Name);
            Assert.Equal((12, 0), (rows["Alpha"].Kills, rows["Alpha"].Deaths));
            Assert.Equal((0, 12), (rows["Bravo"].Kills, rows["Bravo"].Deaths));
            Assert.Equal(12, rows["Alpha"].BestStreak);
            // Thirteen points, 0 to 12: the starting zero and one for each round won. The losing
            // side keeps its starting zero alone.
            Assert.Equal(Enumerable.Range(0, 13), s.Plot.Single(x => x.Name == "Counter").Points.Select(x => x.Value));
            Assert.Equal([0], s.Plot.Single(x => x.Name == "Terrorist").Points.Select(x => x.Value));
            // The window must show the very object held by the controller, not an equal one.
            Assert.Same(s, In(p, () => Rc(p)!.GetComponent<MatchSummaryWindow>()!.Showing));
        }

        // The master's player closes it: only that window goes, and the match restarts on time all the same.
        In(a, () => Rc(a)!.GetComponent<MatchSummaryWindow>()!.Close());
        rig.Run(0.1);
        Assert.Null(In(a, () => Rc(a)!.GetComponent<MatchSummaryWindow>()!.Showing));
        Assert.NotNull(In(b, () => Rc(b)!.GetComponent<MatchSummaryWindow>()!.Showing));
        Assert.True(rig.RunUntil(() => RoomProps(b).GetInt(RoomKeys.GameStatus) == 0, 6));
        // Measured from the twelfth win, so the 0.3 seconds already run are included and closing
        // the window must not shift the restart.
        Assert.InRange(rig.Sim.Now - endedAt, RoomController.RoundEndScreen - 0.1, RoomController.RoundEndScreen + 0.2);
        rig.Run(0.5);
        Assert.All(new[] { a, b }, p => Assert.Null(Rc(p)!.summary));
    }

    [Fact]
    public void The_folder_keeps_the_newest_fifty_summaries_and_a_peer_without_one_writes_nothing()
    {
        string folder = Path.Combine(Path.GetTempPath(), "qb-summary-" + Guid.NewGuid().ToString("N"));
        try
        {
            // With no path set, Write returns null in place of storing anything.
            Assert.Null(new MatchSummaryFolder().Write(Sample(DateTime.UtcNow)));
            var store = new MatchSummaryFolder { path = folder };
            var start = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
            for (int i = 0; i < 55; i++) store.Write(Sample(start.AddMinutes(i)));
            store.Write(Sample(start.AddMinutes(54))); // the same moment twice: both kept
            var names = Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            // 55 writes and one repeat make 56 summaries; keeping 50 drops minutes 0 to 5, so the
            // oldest left is minute 6.
            Assert.Equal(MatchSummaryFolder.Keep, names.Count);
            // No temporary file may stay behind, as it would also be counted among the kept names.
            Assert.DoesNotContain(names, n => n!.EndsWith(".tmp", StringComparison.Ordinal));
            // End times are read from the contents, so the check does not lean on how the files
            // are named.
            var ended = names.Select(n => MatchSummary.FromJson(File.ReadAllText(Path.Combine(folder, n!)))!.EndedUtc).ToList();
            Assert.Equal(start.AddMinutes(6), ended.Min()); // the six oldest went
            Assert.Equal(2, ended.Count(e => e == start.AddMinutes(54)));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Everything but the end time is fixed, so the stored samples differ in age alone.
    /// </summary>
    static MatchSummary Sample(DateTime ended) =>
        new(GameModes.Tdm, "TestYard", "Draw", ended, 60, [new("A", 1, 1, 0, 0, 100, 3, 1, 0.333, 1, 1, true)],
            [new("COUNTER", [new(0, 0), new(30, 1)])]);
}
