/*
 * Checks the scene data handed to the renderer: merged static meshes, cached world matrices,
 * weapon models and the demo arena. Objects live in a PeerContext made by each test, which stays
 * entered until the test ends; WeaponModels.Build takes no context argument, so it has to be
 * called inside that scope. Sizes are measured from transformed vertices, which makes the expected
 * bounds follow from positions, sizes and parents.
 */
using System.Numerics;
using Quellburn.Desktop;
using Quellburn.Desktop.Rendering;
using Quellburn.Engine;
using Quellburn.Game.Content;

namespace Quellburn.Tests.Desktop;

public class SceneDataTests
{
    /// <summary>
    /// Makes a static unit box. The position is local, so under a parent it is turned and moved
    /// with it. Each box gets its own Material object, so boxes can merge only if materials are
    /// compared by value.
    /// </summary>
    static MeshRenderer Box(PeerContext ctx, Vector3 position, Color color, GameObject? parent = null)
    {
        var g = new GameObject(ctx, "Box");
        if (parent is not null) g.transform.SetParent(parent.transform, false);
        g.transform.localPosition = position;
        var r = g.AddComponent<MeshRenderer>();
        r.material = new Material { color = color };
        r.isStatic = true;
        return r;
    }

    [Fact]
    public void StaticRenderersMergeByMaterialValueAndCell()
    {
        var ctx = new PeerContext("batch");
        using var scope = ctx.Enter();
        var parent = new GameObject(ctx, "Parent");
        // Far from the other boxes, so that the red child lands in a different cell from the red
        // boxes near the origin.
        parent.transform.position = new Vector3(100, 0, 0);
        parent.transform.rotation = MathX.Euler(0, 90, 0);
        var a = Box(ctx, new Vector3(1, 0, 1), Color.red);
        var b = Box(ctx, new Vector3(3, 0, 1), Color.red);
        var c = Box(ctx, new Vector3(2, 0, 2), Color.blue);
        var d = Box(ctx, new Vector3(0, 0, 5), Color.red, parent);
        d.size = new Vector3(2, 1, 1);
        var chunks = StaticBatches.Build([a, b, c, d], new WorldMatrixCache(), (s, asp) => PrimitiveMeshes.Build(s, asp));

        // The chunks are a with b, then c for its colour, then d for its cell, although d is red
        // like the first two.
        Assert.Equal(3, chunks.Count);
        var reds = chunks.Single(x => x.Material.Color == Color.red && x.Min.X < 50);
        // Two boxes of 12 triangles with 3 vertices each make 72. They are centred at x = 1 and x
        // = 3, so with half a unit on each side the chunk runs from 0.5 to 3.5.
        Assert.Equal(72, reds.Mesh.Vertices.Count);
        Assert.Equal(new Vector3(0.5f, -0.5f, 0.5f), reds.Min);
        Assert.Equal(new Vector3(3.5f, 0.5f, 1.5f), reds.Max);
        // The child box is turned with its parent: 5 along the parent's forward is +x, 2 wide along the parent's right is z.
        var turned = chunks.Single(x => x.Min.X > 50);
        // The parent is at x = 100 and the box 5 further on, so its centre is 105 and its depth of
        // 1 spans 104.5 to 105.5. The width of 2 spans z from -1 to 1.
        Assert.True(Vector3.Distance(turned.Min, new Vector3(104.5f, -0.5f, -1f)) < 1e-3f, turned.Min.ToString());
        Assert.True(Vector3.Distance(turned.Max, new Vector3(105.5f, 0.5f, 1f)) < 1e-3f, turned.Max.ToString());
    }

    [Fact]
    public void CachedWorldMatrixFollowsAMovedParent()
    {
        var ctx = new PeerContext("matrices");
        using var scope = ctx.Enter();
        var parent = new GameObject(ctx, "P");
        var child = new GameObject(ctx, "C");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(0, 0, 1);
        var cache = new WorldMatrixCache();
        // This first read fills the cache, so the reads after the parent moves would show a stale
        // matrix.
        Assert.Equal(new Vector3(0, 0, 1), cache.Get(child.transform).Translation);
        parent.transform.position = new Vector3(5, 0, 0);
        parent.transform.localScale = new Vector3(2);
        // The child itself was not touched. Its local z of 1 is doubled by the parent's scale and
        // then moved by 5 along x.
        Assert.Equal(new Vector3(5, 0, 2), cache.Get(child.transform).Translation);
        Assert.Equal(child.transform.position, cache.Get(child.transform).Translation);
        GameObject.DestroyImmediate(parent);
        // Destroying the parent takes the child with it, and Prune has to drop the entries of
        // destroyed transforms, or the cache would keep growing.
        cache.Prune();
        Assert.Equal(0, cache.Count);
    }

    /// <summary>
    /// Finds the world bounds of a model by transforming each vertex of its parts, which stays
    /// exact for turned parts. The start values are reversed extremes, so the first vertex replaces
    /// both; a model without renderers would return them unchanged. A freshly built model has its
    /// grip at the origin, so the bounds are also distances from the grip.
    /// </summary>
    static (Vector3 Min, Vector3 Max) ModelBounds(GameObject root)
    {
        var cache = new WorldMatrixCache();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            var m = ViewMath.ShapeMatrix(r.center, r.size, cache.Get(r.transform));
            foreach (var v in PrimitiveMeshes.Build(r.shape, 2).Vertices)
            {
                var p = Vector3.Transform(v.Position, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min, max);
    }

    /// <summary>
    /// Ordered from shortest to longest; SilhouettesCarryTheirTellingParts relies on this order.
    /// </summary>
    static readonly string[] ByLength = { "USP-45", "MP5", "AK47", "AWP" };

    public static TheoryData<string> WeaponNames => new(WeaponModels.Names);

    [Theory]
    [MemberData(nameof(WeaponNames))]
    public void EveryWeaponModelIsBuiltAlongForwardFromItsGrip(string name)
    {
        var ctx = new PeerContext("weapons");
        using var scope = ctx.Enter();
        var model = WeaponModels.Build(name);
        Assert.Equal(name, model.name);
        var (min, max) = ModelBounds(model);
        float length = max.Z - min.Z;
        bool small = name is "GRENADE" or "FLASHBANG" or "C4";
        // Thrown items and the C4 may be as short as 0.12, while guns must be at least 0.47 long.
        Assert.InRange(length, small ? 0.12f : 0.47f, 1.35f);
        // Forward of the grip is longer than behind it, and the model is longer than it is wide.
        Assert.True(max.Z > -min.Z, $"{name} points backwards");
        Assert.True(length > max.X - min.X || name is "ELITE" or "GRENADE" or "FLASHBANG", $"{name} is wider than long");
        // The lowest point may hang at most 0.35 below the grip, and must not be more than 0.05
        // above it.
        Assert.InRange(min.Y, -0.35f, 0.05f);
    }

    [Theory]
    [InlineData("AWP", true, true)]
    [InlineData("SCOUT", true, false)]
    [InlineData("SG-550", true, false)]
    [InlineData("M249", false, true)]
    [InlineData("AK47", false, false)]
    [InlineData("USP-45", false, false)]
    public void SilhouettesCarryTheirTellingParts(string name, bool scope, bool bipod)
    {
        var ctx = new PeerContext("weapons");
        using var scopeCtx = ctx.Enter();
        var model = WeaponModels.Build(name);
        // Parts are looked up by child name, so renaming Scope or BipodLeft in the models breaks
        // this test.
        Assert.Equal(scope, model.transform.Find("Scope") is not null);
        Assert.Equal(bipod, model.transform.Find("BipodLeft") is not null);
        var lengths = ByLength.Select(n => { var (mn, mx) = ModelBounds(WeaponModels.Build(n)); return mx.Z - mn.Z; }).ToArray();
        // The lengths must already equal their sorted copy, which checks the order without fixing
        // any exact size.
        Assert.True(lengths.SequenceEqual(lengths.Order()), "pistol < SMG < rifle < sniper rifle");
    }

    [Fact]
    public void UnknownWeaponGivesAPlaceholderAndLayersReachEveryPart()
    {
        var ctx = new PeerContext("weapons");
        using var scope = ctx.Enter();
        var model = WeaponModels.Build("NO-SUCH-GUN");
        // An unknown name still gives something visible instead of null or an exception.
        Assert.NotEmpty(model.GetComponentsInChildren<MeshRenderer>());
        var rifle = WeaponModels.Build("M4A1");
        WeaponModels.SetLayer(rifle, RenderLayers.FirstPerson);
        Assert.All(rifle.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(RenderLayers.FirstPerson, r.gameObject.layer));
    }

    [Fact]
    public void DemoArenaHasAStaticMapSoldiersAndTwoCameras()
    {
        var ctx = new PeerContext("demo");
        // The scene receives the context as an argument, so it can be built before the context is
        // entered.
        DemoScene.Build(ctx, soldiers: 16);
        using var scope = ctx.Enter();
        var renderers = ctx.Scenes.All<MeshRenderer>().ToList();
        Assert.True(renderers.Count(r => r.isStatic) > 100);
        Assert.Equal(16, ctx.Scenes.All<DemoWalker>().Count());
        var cameras = ctx.Scenes.All<Camera>().OrderBy(c => c.depth).ToList();
        Assert.Equal(2, cameras.Count);
        // The camera with the lower depth draws first and clears to the sky. The second must not
        // clear, or it would wipe out the world beneath it.
        Assert.True(cameras[0].clearToSky && !cameras[1].clearToSky);
        // The world camera leaves out the first-person layer, so those parts are not drawn by both
        // cameras.
        Assert.Equal(0, cameras[0].cullingMask & RenderLayers.FirstPersonMask);
        Assert.All(renderers.Where(r => r.gameObject.layer == RenderLayers.FirstPerson), r => Assert.False(r.isStatic));
        ctx.Run(1f);
        // The check above passes even if no renderer is on the first-person layer; this one
        // requires at least one after a second of running.
        Assert.Contains(renderers, r => r.gameObject.layer == RenderLayers.FirstPerson);
    }
}
