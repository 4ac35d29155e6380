using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.Match;

public class KillcamTests
{
    /// <summary>Ann (team A) walks for a few seconds and then shoots Bob (team B), whose peer offers the killcam.</summary>
    sealed class Fight
    {
        public readonly MatchRig Rig = new(GameModes.Tdm);
        public readonly PeerContext Ann, Bob;
        public Vector3 AnnAtDeath, AnnAimAtDeath;
        public double DiedAt = double.NaN;

        public Fight(bool killcamOn = true)
        {
            Ann = Rig.Join("Ann");
            Bob = Rig.Join("Bob");
            Bob.Get<KillcamHost>().offered = true;
            Killcam.SetEnabled(Bob, killcamOn);
            Rig.Choose(Ann, 1);
            Rig.Choose(Bob, 2);
            Assert.True(Rig.RunUntil(() => MatchRig.AvatarOf(Bob, Ann) is not null && MatchRig.AvatarOf(Ann, Bob) is not null, 15));
            Rig.Run(1);
        }

        public Killcam Cam => MatchRig.Rc(Bob)!.GetComponent<Killcam>()!;

        /// <summary>Ann moves sideways for <paramref name="seconds"/>, then aims and fires until Bob dies; Bob's view of her is kept at his death.</summary>
        public void WalkAndKill(double seconds = 7)
        {
            var ann = MatchRig.AvatarOf(Ann, Ann)!;
            for (double t = 0; t < seconds; t += Rig.Sim.FrameSeconds)
            {
                MatchRig.In(Ann, () => ann.transform.position += new Vector3(0, 0, 2f * Rig.Sim.FrameSeconds));
                Rig.Sim.Step();
            }
            for (int i = 0; i < 10 && double.IsNaN(DiedAt); i++)
            {
                Rig.AimAndShoot(Ann, Bob);
                Rig.RunUntil(Dead, 0.5);
            }
            Assert.False(double.IsNaN(DiedAt), "Bob never died");
        }

        bool Dead()
        {
            if (!double.IsNaN(DiedAt)) return true;
            if (MatchRig.AvatarOf(Bob, Bob) is not { playerKilled: true }) return false;
            DiedAt = Rig.Sim.Now;
            var seen = MatchRig.AvatarOf(Bob, Ann)!;
            (AnnAtDeath, AnnAimAtDeath) = (seen.transform.position, seen.aimPos);
            return true;
        }

        /// <summary>Simulated seconds from Bob's death until he has a living avatar again.</summary>
        public double RespawnSeconds()
        {
            Assert.True(Rig.RunUntil(() => MatchRig.AvatarOf(Bob, Bob) is { playerKilled: false }, 15), "Bob never respawned");
            return Rig.Sim.Now - DiedAt;
        }
    }

    [Fact]
    public void Replays_the_killers_view_of_the_last_seconds_and_matches_the_live_pose_at_the_death()
    {
        var f = new Fight();
        f.WalkAndKill();
        var world = f.Cam.World ?? throw new Xunit.Sdk.XunitException("no killcam after a kill by another player");
        Assert.Equal("Ann", f.Cam.KillerName);
        Assert.True(f.Rig.RunUntil(() => world.Playing, 2), "the replay never started");
        Assert.InRange(world.StartTime, world.DeathTime - KillcamWorld.Seconds - 0.05, world.DeathTime - KillcamWorld.Seconds + 0.05);
        Assert.Same(world.Context, Killcam.ShownWorld(f.Bob));

        // Early in the picture the killer is well away from where she killed from: it really is the past.
        f.Rig.Run(0.5);
        var killer = world.Killer ?? throw new Xunit.Sdk.XunitException("no killer in the replay");
        Assert.True(Vector3.Distance(killer.transform.position, f.AnnAtDeath) > 4, $"killer at {killer.transform.position}, killed from {f.AnnAtDeath}");

        // The respawn comes 5 s after the death: the picture is sped up just enough to show the kill first.
        Assert.True(f.Rig.RunUntil(() => world.Now >= world.DeathTime, 8));
        Assert.NotNull(f.Cam.World);
        Assert.InRange(world.Speed, 1.0, 1.5);
        Assert.True(Vector3.Distance(killer.transform.position, f.AnnAtDeath) < 0.3f, $"replayed {killer.transform.position}, live {f.AnnAtDeath}");
        Assert.True(Vector3.Distance(killer.aimPos, f.AnnAimAtDeath) < 0.5f, $"replayed aim {killer.aimPos}, live {f.AnnAimAtDeath}");
        // The camera is in her eyes, looking where she aimed.
        var cam = world.View!.transform;
        Assert.True(Vector3.Distance(cam.position, killer.transform.position) < 2.2f);
        Assert.True(Vector3.Dot(cam.forward, Vector3.Normalize(killer.smoothAimPos - cam.position)) > 0.99f);
        Assert.True(f.Rig.RunUntil(() => f.Cam.World is null, 3), "the killcam never ended");
        // It ran its course before the respawn came to cut it short.
        Assert.True(world.Finished);
        Assert.True(MatchRig.AvatarOf(f.Bob, f.Bob) is null or { playerKilled: true });
        Assert.Equal(0, f.Cam.Skipped);
    }

    [Fact]
    public void Any_key_skips_it_and_the_option_turns_it_off()
    {
        var f = new Fight();
        f.WalkAndKill(seconds: 1);
        Assert.True(f.Rig.RunUntil(() => f.Cam.World is { Playing: true }, 2));
        f.Rig.Run(0.5);
        f.Bob.Input.ReportKey(KeyCode.Space, true);
        f.Rig.Sim.Step();
        f.Bob.Input.ReportKey(KeyCode.Space, false);
        f.Rig.Sim.Step();
        Assert.Null(f.Cam.World);
        Assert.Null(Killcam.ShownWorld(f.Bob));
        Assert.Equal((1, 1), (f.Cam.Shown, f.Cam.Skipped));

        // A death of one's own making, or by nobody in the room, has no killer's view to show.
        foreach (int killer in new[] { MatchRig.Me(f.Bob).ID, 0, 77 })
        {
            MatchRig.In(f.Bob, () => f.Cam.LocalDeath(killer));
            Assert.Null(f.Cam.World);
        }

        var off = new Fight(killcamOn: false);
        off.WalkAndKill(seconds: 1);
        off.Rig.Run(1);
        Assert.Null(off.Cam.World);
        Assert.Equal(0, off.Cam.Shown);
        Assert.Equal(0, off.Bob.Prefs.GetInt(Killcam.PrefsKey, 1));
    }

    [Fact]
    public void The_respawn_comes_at_the_same_moment_with_and_without_it()
    {
        var on = new Fight(killcamOn: true);
        on.WalkAndKill(seconds: 1);
        var off = new Fight(killcamOn: false);
        off.WalkAndKill(seconds: 1);
        Assert.NotNull(on.Cam.World);
        Assert.Equal(off.DiedAt, on.DiedAt);
        Assert.Equal(off.RespawnSeconds(), on.RespawnSeconds());
        Assert.Null(on.Cam.World);
    }
}
