/*
 * Checks that engine and game statics belong to the peer whose Enter() scope is open. Three peers
 * share one Simulation; each writes the same statics in its own scope, the simulation runs, and
 * each scope is entered again to compare. With no peer entered, reading such a static must throw.
 */
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.EngineCore;

public class PeerContextTests
{
    [Fact]
    public void Three_peers_in_one_process_keep_their_own_state()
    {
        var sim = new Simulation();
        var peers = new[] { sim.AddPeer("a", 11), sim.AddPeer("b", 22), sim.AddPeer("c", 33) };
        int i = 0;
        foreach (var p in peers)
        {
            using (p.Enter())
            {
                Prefs.SetString("PlayerName", p.Name);
                new GameObject("Only-" + p.Name);
                // True for the second peer alone, because i++ compares before it increments. One
                // value shared by the peers would end up false, as the third writes last.
                GameSettings.C4on = i++ == 1;
            }
        }
        sim.Run(0.1);

        var cnsts = peers.Select(p => { using (p.Enter()) return GameSettings.cnst; }).ToArray();
        Assert.Equal(3, cnsts.Distinct().Count());
        foreach (var (p, index) in peers.Select((p, k) => (p, k)))
        {
            using (p.Enter())
            {
                Assert.Equal(p.Name, Prefs.GetString("PlayerName"));
                Assert.NotNull(GameObject.Find("Only-" + p.Name));
                Assert.Single(p.Scenes.Roots);
                Assert.Equal(index == 1, GameSettings.C4on);
                Assert.Equal(cnsts[index], GameSettings.cnst); // drawn once, stable
            }
        }
    }

    [Fact]
    public void No_current_peer_is_an_error_not_a_silent_default()
    {
        Assert.Null(PeerContext.CurrentOrNull);
        Assert.Throws<InvalidOperationException>(() => Time.deltaTime);
    }
}
