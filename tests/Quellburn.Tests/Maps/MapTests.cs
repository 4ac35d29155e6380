/*
 * Checks the shipped maps and the map text format against the engine that runs them. One theory
 * loads each shipped map as a scene through its registered build index and probes the spawn points
 * with physics queries. The other tests parse or build map text directly and find the resulting
 * objects by name. Tests that need a scene make their own PeerContext, and must enter it before
 * GameObject or Physics calls. Bad text given to the parser raises MapFormatException, while a map
 * that fails during a scene load leaves only a log line.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.Maps;

public class MapTests
{
    /// <summary>
    /// Taken from the loader's own list, so a map added there is probed by the theory without a
    /// change here; the exact list is pinned by the test below.
    /// </summary>
    public static TheoryData<string> Maps => new(MapLoader.ShippedMaps());

    [Fact]
    public void Both_maps_are_shipped() => Assert.Equal(["Brinegate", "Kiln"], MapLoader.ShippedMaps());

    [Theory]
    [MemberData(nameof(Maps))]
    public void Map_loads_with_every_reference_object_and_sound_spawn_points(string mapName)
    {
        var ctx = new PeerContext("map", 1);
        ctx.Scenes.RethrowExceptions = true;
        MapLoader.Register(ctx.Scenes, mapName, 2);
        ctx.Scenes.LoadScene(mapName);
        ctx.Frame(0.02f);
        using var scope = ctx.Enter();
        Assert.Equal(2, ctx.Scenes.ActiveScene.BuildIndex);
        // A failed load does not throw, it writes this line and leaves the scene empty. Checking
        // it first tells a load failure apart from a map that merely lacks an object.
        Assert.DoesNotContain(ctx.Log.Lines, l => l.Contains("Map not loaded"));

        var refs = GameObject.Find("_ReferencePoints")!.transform;
        Assert.NotNull(refs.Find("WelcomeCamera"));
        Assert.True(refs.Find("Hegrenades")!.childCount >= 2);
        var spawns = refs.Find("SpawnPoints")!.Children.Select(c => c.name).ToList();
        Assert.True(spawns.Count(n => n.StartsWith("TeamASpawn", StringComparison.Ordinal)) >= 8);
        Assert.True(spawns.Count(n => n.StartsWith("TeamBSpawn", StringComparison.Ordinal)) >= 8);
        // Here the exact names 1 to 8 must exist for both teams, whereas the SpawnPoints group
        // above only needs eight names with the right prefix.
        var normal = refs.Find("SpawnPointsNormal")!.Children.Select(c => c.name).ToHashSet();
        for (int i = 1; i <= 8; i++)
        {
            Assert.Contains("TeamANormal" + i, normal);
            Assert.Contains("TeamBNormal" + i, normal);
        }

        var points = refs.Find("SpawnPoints")!.Children.Concat(refs.Find("SpawnPointsNormal")!.Children)
            .Concat(refs.Find("Hegrenades")!.Children);
        foreach (var p in points)
        {
            var at = p.position;
            // The ray starts 0.5 above the point, so a point lying exactly on the floor still hits
            // it, and with a length of 1.5 it reaches 1.0 below. Triggers are ignored because a
            // volume is not ground to stand on.
            Assert.True(Engine.Physics.Raycast(at + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var ground, 1.5f, Engine.Physics.AllLayers, QueryTriggerInteraction.Ignore),
                $"{p.name} at {at} has no ground below");
            // The spheres that follow sit at heights 0.55, 1.05 and 1.55 with radius 0.45, so
            // together they cover 0.10 to 2.00 above the point. Starting at 0.10 keeps the floor
            // itself from counting as a solid.
            Assert.True(at.Y - ground.point.Y < 0.6f, $"{p.name} floats");
            // Room for a standing capsule.
            for (float y = 0.55f; y <= 1.6f; y += 0.5f)
                Assert.False(Engine.Physics.CheckSphere(at + new Vector3(0, y, 0), 0.45f, Engine.Physics.AllLayers, QueryTriggerInteraction.Ignore),
                    $"{p.name} at {at} is inside a solid");
        }
    }

    [Fact]
    public void Brinegate_has_the_bomb_map_volumes()
    {
        var ctx = new PeerContext("map", 1);
        using var scope = ctx.Enter();
        MapLoader.Build(MapLoader.Load("Brinegate"));
        Assert.Equal("A", GameObject.Find("SiteA")!.tag);
        Assert.Equal("B", GameObject.Find("SiteB")!.tag);
        Assert.True(GameObject.Find("SiteA")!.GetComponent<BoxCollider>()!.isTrigger);
        Assert.Equal("Ladder", GameObject.Find("LadderA")!.tag);
        Assert.NotEmpty(GameObject.FindGameObjectsWithTag("Sea"));
        Assert.True(GameObject.FindGameObjectsWithTag("Metal").Count >= 4);
        // Every solid is drawn.
        foreach (var box in ctx.Scenes.All<BoxCollider>().Where(b => !b.isTrigger))
            Assert.NotNull(box.GetComponent<MeshRenderer>());
        // A controller dropped on a site stands inside its trigger.
        var avatar = new GameObject("avatar") { layer = 2 };
        // The point is chosen to lie over site A. The twenty moves below push down by at most 6
        // units in total, and the ground has to stop the controller before that for isGrounded to
        // hold.
        avatar.transform.position = new Vector3(-36, 1, 28);
        var cc = avatar.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 1, 0);
        for (int i = 0; i < 20; i++) { cc.Move(new Vector3(0, -0.3f, 0)); ctx.Frame(0.02f); }
        Assert.True(cc.isGrounded);
        Assert.Contains(PhysicsWorld.Of(ctx).TriggersTouching(cc), c => c.gameObject.CompareTag("A"));
        // The weather: a storm whose light and bolt stay dark until a player's camera is there.
        var storm = GameObject.Find("Storm")!.GetComponent<LightningScript>()!;
        Assert.Equal(new Color(0.44f, 0.5f, 0.6f), storm.mainBackgroundColor);
        Assert.Equal(3, storm.lightningSprites.Length);
        Assert.False(storm.lightObject!.enabled);
        Assert.Null(GameObject.Find("Kiln")?.GetComponent<LightningScript>());
    }

    [Theory]
    [InlineData("box Crate pos=0,1 size=1,1,1", 1, "'pos' needs 3 numbers")]
    [InlineData("\n\nbox Crate pos=0,1,0 size=1,-1,1", 3, "'size' must be above 0")]
    [InlineData("wall W pos=0,0,0", 1, "unknown keyword 'wall'")]
    [InlineData("box Crate pos=0,1,0 size=1,1,1 colour=red", 1, "no setting 'colour'")]
    [InlineData("box Crate pos=0,1,0 size=1,1,1 mat=gold", 1, "material 'gold' is not defined")]
    [InlineData("point A pos=0,0,0 parent=Nowhere", 1, "parent 'Nowhere'")]
    [InlineData("trigger Site pos=0,0,0 size=1,1,1", 1, "trigger needs a tag")]
    [InlineData("material m pattern=Lava", 1, "unknown pattern 'Lava'")]
    [InlineData("box Crate pos=NaN,1,0 size=1,1,1", 1, "not a usable number")]
    [InlineData("box Crate pos=1e30,1,0 size=1,1,1", 1, "not a usable number")]
    [InlineData("box", 1, "box needs a name")]
    [InlineData("light L kind=Spot", 1, "unknown light kind")]
    [InlineData("lightning Storm sky=1,1", 1, "'sky' needs")]
    public void Bad_lines_are_refused_with_their_line_number(string text, int line, string message)
    {
        var ex = Assert.Throws<MapFormatException>(() => MapLoader.Parse(text, "Bad"));
        Assert.Equal(line, ex.Line);
        Assert.Contains(message, ex.Message);
        Assert.Contains($"line {line}", ex.Message);
    }

    [Fact]
    public void Unreadable_map_leaves_an_empty_scene_and_a_log_line()
    {
        var ctx = new PeerContext("map", 1);
        // Registering a name that cannot be loaded is accepted; the failure comes only when the
        // scene is loaded. One name contains a path step, the other matches no shipped map.
        MapLoader.Register(ctx.Scenes, "../secret", 3);
        MapLoader.Register(ctx.Scenes, "Nowhere", 4);
        ctx.Scenes.LoadScene(3);
        ctx.Frame(0.02f);
        ctx.Scenes.LoadScene(4);
        ctx.Frame(0.02f);
        Assert.Empty(ctx.Scenes.Roots);
        Assert.Equal(2, ctx.Log.Lines.Count(l => l.StartsWith("Map not loaded", StringComparison.Ordinal)));
    }

    [Fact]
    public void Ramp_top_runs_between_its_two_points_and_parents_keep_world_positions()
    {
        var ctx = new PeerContext("map", 1);
        using var scope = ctx.Enter();
        var map = MapLoader.Parse("""
            ramp R from=0,0,0 to=0,3,10 width=4
            point Root pos=5,0,5 rot=0,90,0
            point Child pos=1,2,3 rot=0,0,0 parent=Root
            """, "T");
        MapLoader.Build(map);
        // The ramp climbs 3 over a run of 10, so halfway along, at z = 5, its top is at 1.5. Its
        // normal leans from vertical by atan(3 / 10), about 16.7 degrees.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 10, 5), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal(1.5f, hit.point.Y, 2);
        Assert.Equal(MathF.Atan2(3, 10) * MathX.Rad2Deg, MathX.Angle(hit.normal, Vector3.UnitY), 1);
        var child = GameObject.Find("Child")!.transform;
        Assert.Equal("Root", child.parent!.name);
        // Root is moved to 5,0,5 and turned by 90 degrees, so reading 1,2,3 as a local position
        // would put Child elsewhere. Positions in map text are world positions even under a
        // parent.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), child.position) < 1e-4f);
    }
}
