/*
 * Builds one map in a PeerContext and times three things on it: rays in the empty map, moves of
 * one CharacterController, and the same rays again once 16 avatars with hit boxes stand in it. The
 * order matters, since each stage adds objects to the same world. A stage repeats its work for
 * several rounds and keeps the fastest, which leaves out warm-up and most disturbance from other
 * processes. The random generator has a fixed seed and is shared by the stages, so an added or
 * removed draw changes the positions and headings that follow.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Bench;

/// <summary>Cost of bullet rays and of one character-controller move on the bomb map.</summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";
    public string Description => "ray casts and controller moves on the first map (microseconds each)";

    public int Run(string[] args)
    {
        const string mapName = "Brinegate";
        var ctx = new PeerContext("bench", 7);
        // MapLoader.Build and GameObject.Find below are given no context, so they rely on this
        // scope being entered.
        using var scope = ctx.Enter();
        var load = Stopwatch.StartNew();
        var map = MapLoader.Load(mapName);
        MapLoader.Build(map);
        var world = PhysicsWorld.Of(ctx);
        world.SyncTransforms();
        load.Stop();
        ctx.Frame(0.02f);
        Console.WriteLine($"map {mapName}: {map.Items.Count} objects, {world.ColliderCount} colliders ({world.StaticColliderCount} static), built in {load.Elapsed.TotalMilliseconds:F1} ms");

        // Bullet-like rays: from eye height anywhere in the town, mostly level, out to 500 units.
        var rng = new Random(11);
        var origins = new Vector3[1000];
        var dirs = new Vector3[1000];
        for (int i = 0; i < origins.Length; i++)
        {
            // Spreads x and z over -55 to 55, with the height fixed at 1.6.
            origins[i] = new Vector3(rng.NextSingle() * 110 - 55, 1.6f, rng.NextSingle() * 110 - 55);
            float yaw = rng.NextSingle() * MathF.Tau;
            // Before normalizing, the vertical part runs from -0.18 (draw 0) to just under 0.12
            // (draw near 1), so more rays tip down than up. The horizontal part has length 1, so
            // the vector can never be zero.
            dirs[i] = Vector3.Normalize(new Vector3(MathF.Sin(yaw), (rng.NextSingle() - 0.6f) * 0.3f, MathF.Cos(yaw)));
        }
        int hits = 0;
        double bestRays = double.MaxValue;
        for (int round = 0; round < 30; round++)
        {
            // Starts again each round, so the printed count belongs to 1000 rays and not to
            // 30,000.
            hits = 0;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < origins.Length; i++)
                if (world.Raycast(origins[i], dirs[i], out _, 500f, Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide)) hits++;
            sw.Stop();
            bestRays = Math.Min(bestRays, sw.Elapsed.TotalMicroseconds);
        }
        double perRay = bestRays / origins.Length;
        Console.WriteLine($"1000 ray casts: {bestRays:F0} us ({perRay:F3} us per ray, {hits} hits)");

        // A walking avatar: 9 units/s at 60 frames/s with the downward push, turning now and then.
        var avatar = new GameObject(ctx, "avatar") { layer = 2 };
        avatar.transform.position = GameObject.Find("TeamBSpawn1")!.transform.position;
        var cc = avatar.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 1, 0);
        ctx.Frame(1f / 60f);
        const int moves = 20000;
        double bestMoves = double.MaxValue;
        int grounded = 0;
        // The avatar is not put back between rounds and the generator runs on, so each round walks
        // a new path from where the last one ended. The time printed is the fastest round's, the
        // grounded share the last round's.
        for (int round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            float yaw = 0;
            grounded = 0;
            for (int i = 0; i < moves; i++)
            {
                // One heading lasts 40 moves of 0.15 units, at most 6 units on the level before
                // the next turn.
                if (i % 40 == 0) yaw = rng.NextSingle() * MathF.Tau;
                // 9 units a second over 60 frames is 0.15 per move; the constant push down is what
                // lets Move report ground contact in its Below flag.
                var step = new Vector3(MathF.Sin(yaw) * 0.15f, -0.1125f, MathF.Cos(yaw) * 0.15f);
                if (cc.Move(step).HasFlag(CollisionFlags.Below)) grounded++;
            }
            sw.Stop();
            bestMoves = Math.Min(bestMoves, sw.Elapsed.TotalMicroseconds);
        }
        double perMove = bestMoves / moves;
        Console.WriteLine($"{moves} controller moves: {bestMoves / 1000:F1} ms ({perMove:F3} us per move, grounded {100.0 * grounded / moves:F0}%)");

        // The same rays in a full room: 16 avatars, each a capsule carrying 10 hit boxes.
        for (int a = 0; a < 16; a++)
        {
            var g = new GameObject(ctx, "player" + a) { layer = 2, tag = "Player" };
            g.transform.position = new Vector3(rng.NextSingle() * 100 - 50, 0.01f, rng.NextSingle() * 100 - 50);
            g.AddComponent<CharacterController>().center = new Vector3(0, 1, 0);
            for (int b = 0; b < 10; b++)
            {
                var box = new GameObject(ctx, "hitbox") { layer = 8, tag = "Body" };
                box.transform.SetParent(g.transform, false);
                // Centres go from 0 to 1.8 in steps of 0.2, the height of a box, so the ten boxes
                // stack without gaps.
                box.transform.localPosition = new Vector3(0, 0.2f * b, 0);
                var hb = box.AddComponent<BoxCollider>();
                hb.size = new Vector3(0.5f, 0.2f, 0.3f);
                // The rays are cast with QueryTriggerInteraction.Collide, so being a trigger does
                // not exclude a box.
                hb.isTrigger = true;
            }
        }
        ctx.Frame(1f / 60f);
        double bestCrowd = double.MaxValue;
        for (int round = 0; round < 30; round++)
        {
            var sw = Stopwatch.StartNew();
            // Reuses the origins and directions of the first stage, so the difference from that
            // figure comes from the added avatars.
            for (int i = 0; i < origins.Length; i++)
                world.Raycast(origins[i], dirs[i], out _, 500f, Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide);
            sw.Stop();
            bestCrowd = Math.Min(bestCrowd, sw.Elapsed.TotalMicroseconds);
        }
        Console.WriteLine($"with 16 avatars ({world.ColliderCount - world.StaticColliderCount} moving colliders): {bestCrowd / origins.Length:F3} us per ray");
        Console.WriteLine("targets: under 5 us per ray, under 20 us per move");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"physics raycast_us={perRay:F3} move_us={perMove:F3}"));
        return 0;
    }
}
