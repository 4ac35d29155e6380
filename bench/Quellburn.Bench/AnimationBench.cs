/*
 * Times how much time and garbage soldier animation costs, in two parts run one after the other.
 * Run steps bare clip players by hand, with no frame loop around them, then hands over to Stance.
 * Stance has StanceFrames run a room of patrolling soldiers twice, with animation on and off, and
 * subtracts the second allocation figure from the first. Both parts run uncounted frames before
 * reading the byte counter and starting the stopwatch.
 */
using System.Diagnostics;
using Quellburn.Engine;
using Quellburn.Game.Content;

namespace Quellburn.Bench;

/// <summary>Cost of the clip players of a full room: 16 soldiers walking, aiming and cross-fading.</summary>
public sealed class AnimationBench : IBenchmark
{
    public string Name => "anim";
    public string Description => "clip player cost per frame for 16 soldiers";

    public int Run(string[] args)
    {
        const int soldiers = 16, frames = 3000;
        var peer = new PeerContext("bench", seed: 1);
        var clips = SoldierClips.Create();
        var players = new List<Animation>();
        using (peer.Enter())
        {
            for (int i = 0; i < soldiers; i++)
            {
                var body = SoldierModel.Build(SoldierModel.PaletteOf(1 + i % 2));
                var player = clips.AddTo(body);
                clips.Prepare(player);
                player.Play("stand_walk_front");
                player.Play("rifle_idle");
                players.Add(player);
            }
        }
        string[] body2 = ["stand_idle", "stand_walk_front", "stand_run", "crouch_walk_front"];
        void Frame(int f)
        {
            for (int i = 0; i < players.Count; i++)
            {
                var p = players[i];
                // Soldier i changes its body clip once in 90 frames, shifted by 7 frames per
                // soldier, so the fades don't all start together. Soldier 1 does so at f = 83 (83
                // + 7 = 90) and gets index (0 + 1) % 4 = 1, stand_walk_front.
                if ((f + i * 7) % 90 == 0) p.CrossFade(body2[(f / 90 + i) % body2.Length]);
                // i * 3 modulo 12 takes four values, so four of the 16 soldiers fire together on
                // every third frame.
                if ((f + i * 3) % 12 == 0) { p.Rewind("rifle_fire"); p.Play("rifle_fire"); }
                p.Step(1 / 60f);
            }
        }
        for (int f = 0; f < 300; f++) Frame(f);
        // Counts this thread's allocations; work done on other threads would not show.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) Frame(f);
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"soldiers={soldiers} frames={frames}");
        Console.WriteLine($"anim frame_ms={ms:0.000} bytes_per_frame={bytes / frames}");
        return Stance(soldiers, frames);
    }

    // The whole stance logic of remote copies on top: weapon sets, walks, spine aim, fire and reload clips.
    static int Stance(int soldiers, int frames)
    {
        var (ms, bytes) = StanceFrames(soldiers, frames, animate: true);
        // The peer's frame loop itself allocates a little; the same room with the animation switched off shows how much.
        var (_, frameBytes) = StanceFrames(soldiers, frames, animate: false);
        // Two separate runs are subtracted, so the difference could fall below zero and is clamped
        // there. The time is printed whole, frame loop included.
        Console.WriteLine($"anim_stance frame_ms={ms:0.000} bytes_per_frame={Math.Max(0, bytes - frameBytes)} frame_loop_bytes={frameBytes}");
        return 0;
    }

    static (double Ms, long Bytes) StanceFrames(int soldiers, int frames, bool animate)
    {
        // Both calls use the same seed, so the two rooms differ by the animate switch alone.
        var peer = new PeerContext("bench-stance", seed: 2);
        using (peer.Enter())
        {
            for (int i = 0; i < soldiers; i++)
                Quellburn.Desktop.DemoSoldiers.Soldier(peer, 1 + i % 2, i % 2 == 0 ? "M4A1" : "AK47", new System.Numerics.Vector3(i * 3, 0, 0), 0,
                    Quellburn.Desktop.DemoSoldier.Act.Patrol, default);
            if (!animate)
                foreach (var c in peer.Scenes.All<Component>().ToList())
                    if (c is Quellburn.Desktop.DemoSoldier or Quellburn.Game.SoldierAnimation or Quellburn.Engine.Animation) c.enabled = false;
        }
        for (int f = 0; f < 600; f++) peer.Frame(1 / 60f);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) peer.Frame(1 / 60f);
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        return (ms, (GC.GetAllocatedBytesForCurrentThread() - bytes) / frames);
    }
}
