/*
 * Checks that code running for one peer cannot silently work on another peer's state. Static
 * facades such as Time follow the current peer, while Guard records which component is running, so
 * a mismatch between the two can be detected. The second test applies this to a real match with
 * two players.
 */
using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Tests.EngineCore;
using Quellburn.Tests.Match;

namespace Quellburn.Tests.Core;

public class PeerContextSafetyTests
{
    [Fact]
    public void A_step_of_one_peer_using_a_facade_while_another_is_current_fails_loudly()
    {
        var sim = new Simulation();
        var a = sim.AddPeer("a", 1);
        var b = sim.AddPeer("b", 2);
        Component probe;
        using (a.Enter()) probe = new GameObject("Probe").AddComponent<Recorder>();
        using (b.Enter())
        {
            // The probe belongs to a, but the static Time would answer for b, so the read throws
            // instead of returning b's frame count.
            var ex = Assert.Throws<PeerContextMismatchException>(() => a.Scenes.Guard(probe, "probe", () => _ = Time.frameCount));
            Assert.Same(probe, ex.Running);
            Assert.Same(b, ex.CurrentPeer);
            a.Scenes.Guard(probe, "probe", () => _ = probe.Context.Time.frameCount); // own context: fine
        }
        using (a.Enter()) a.Scenes.Guard(probe, "probe", () => _ = Time.frameCount);
        // The running component must be cleared after each Guard, including the one that threw.
        Assert.Null(PeerContext.RunningComponent);
    }

    [Fact]
    public void RefreshPlayerList_of_one_peer_keeps_to_its_own_peer()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        rig.Run(1);
        var rcA = MatchRig.Rc(a)!;

        using (b.Enter())
        {
            // As a's scene manager runs it while b is current (checked), and as a plain call from b's code.
            a.Scenes.Guard(rcA, nameof(RoomController.RefreshPlayerList), rcA.RefreshPlayerList);
            rcA.RefreshPlayerList();
            // Running a's refresh must leave b's own team at 2; a's value of 1 is checked after
            // b's context is left.
            Assert.Equal(2, GameSettings.ourTeam);
        }
        Assert.Equal(1, rcA.ourTeam);
        Assert.Equal(1, MatchRig.In(a, () => GameSettings.ourTeam));
        Assert.Equal(new[] { "Alpha" }, rcA.teamAPlayers.Select(p => p.name.Trim()));
        Assert.Equal(new[] { "Bravo" }, rcA.teamBPlayers.Select(p => p.name.Trim()));
    }
}
