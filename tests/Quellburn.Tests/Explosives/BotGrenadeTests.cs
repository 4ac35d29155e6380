/*
 * Plays a 150-second team deathmatch with six peers, frame by frame, and checks that bots both
 * take and throw grenades. After each step it reads the selected grenade of each peer's own player
 * and gathers the grenade objects in that peer's scene; the totals are judged once the match has
 * run out.
 */
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.Explosives;

public class BotGrenadeTests
{
    [Fact]
    public void Bots_fetch_grenades_from_the_spots_and_throw_them_in_a_bot_match()
    {
        var (sim, peers) = HeadlessMatch.Start(new HeadlessOptions(Peers: 6, Mode: GameModes.Tdm, Seconds: 150));
        var seen = new HashSet<Grenade>();
        int pickups = 0;
        var had = new Dictionary<PeerContext, int>();
        for (int i = 0; i < (int)(150 / HeadlessMatch.FrameSeconds); i++)
        {
            sim.Step();
            foreach (var p in peers)
            {
                foreach (var g in p.Scenes.All<Grenade>()) seen.Add(g);
                int now = p.Scenes.FindObjectOfType<RoomController>()?.ourPlayer?.playerWeapons?.selectedGrenade ?? 0;
                // Only the change from 0 to 1 counts, so a grenade carried over many frames is one
                // pickup. A peer that has no player yet reads as 0.
                if (now == 1 && had.GetValueOrDefault(p) == 0) pickups++;
                had[p] = now;
            }
        }
        Assert.True(pickups >= 2, $"only {pickups} grenades taken from the spots");
        // Every throw makes one grenade on each peer.
        Assert.True(seen.Count >= 2 * peers.Count, $"only {seen.Count} thrown grenades seen on {peers.Count} peers");
    }
}
