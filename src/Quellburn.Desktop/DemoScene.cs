/*
 * Fills a peer context with hand-placed objects for trying out the renderer: a walled yard with
 * walking soldiers, a rack of weapon models, or a few coloured boxes that show which way the axes
 * point. Each of the three builders enters the context first and stays in it until it returns,
 * because the weapon models are built without being handed a context. Scenery goes through Static
 * and other shapes mostly through Part, with materials from Mat or Unlit. Once a scene stands,
 * DemoWalker is the code here that still runs, moving the yard's soldiers each frame.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game.Content;

namespace Quellburn.Desktop;

/// <summary>
/// A stand-in arena for looking at the renderer before real maps exist: a 120 x 120 yard with walls,
/// crates, containers, a pool, two team colours of segmented soldiers walking about, a main camera and
/// a weapon camera with a rifle in view.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Side of the square yard, centred on the origin, so the walls stand at plus and minus 60. The
    /// buildings and random ranges below are fixed numbers that fit inside it; shrinking this alone
    /// would leave objects outside the walls.
    /// </summary>
    public const float Size = 120f;

    public static void Build(PeerContext ctx, int soldiers)
    {
        using var scope = ctx.Enter();
        // The fixed seed gives the same yard on each run. The loops below share this one sequence,
        // so adding, removing or reordering a draw moves everything placed after it.
        var rng = new System.Random(1234);
        var settings = ctx.Get<RenderSettings>();
        // From the main camera at z = -22 the far corners of the yard are about 102 units away,
        // which lies between these two distances.
        settings.fogStart = 50;
        settings.fogEnd = 240;

        var sun = new GameObject(ctx, "Sun");
        sun.transform.rotation = MathX.Euler(50, -35, 0);
        var light = sun.AddComponent<Light>();
        light.kind = LightKind.Directional;
        light.color = new Color(1f, 0.96f, 0.88f);
        light.intensity = 0.8f;

        var world = new GameObject(ctx, "World");
        // The box is 1 thick and centred at -0.5, which puts its top at y = 0, the level the other
        // heights here are worked out from.
        Static(world, "Ground", PrimitiveShape.Box, new(0, -0.5f, 0), new(Size, 1, Size), Mat(new(0.36f, 0.55f, 0.25f), SurfacePattern.Grass, new(0.2f, 0.34f, 0.13f), 3f));
        // The two roads cross at the origin, so their tops differ: 0.04 here and 0.06 for RoadZ.
        // At equal heights the faces would coincide at the crossing and flicker.
        Static(world, "RoadX", PrimitiveShape.Box, new(0, 0.02f, 0), new(Size, 0.04f, 8), Mat(new(0.55f, 0.55f, 0.53f), SurfacePattern.Concrete, new(0.4f, 0.4f, 0.4f), 4f));
        Static(world, "RoadZ", PrimitiveShape.Box, new(0, 0.03f, 0), new(8, 0.06f, Size), Mat(new(0.55f, 0.55f, 0.53f), SurfacePattern.Concrete, new(0.4f, 0.4f, 0.4f), 4f));
        Static(world, "SiteA", PrimitiveShape.Box, new(-30, 0.05f, 30), new(12, 0.1f, 12), Mat(new(0.8f, 0.75f, 0.6f), SurfacePattern.Checker, new(0.35f, 0.3f, 0.25f), 2f));

        var brick = Mat(new(0.62f, 0.32f, 0.24f), SurfacePattern.Bricks, new(0.78f, 0.74f, 0.66f), 1.5f);
        float h = Size / 2;
        Static(world, "WallN", PrimitiveShape.Box, new(0, 3, h), new(Size, 6, 1), brick);
        Static(world, "WallS", PrimitiveShape.Box, new(0, 3, -h), new(Size, 6, 1), brick);
        Static(world, "WallE", PrimitiveShape.Box, new(h, 3, 0), new(1, 6, Size), brick);
        Static(world, "WallW", PrimitiveShape.Box, new(-h, 3, 0), new(1, 6, Size), brick);

        // Buildings with ramps up to their roofs.
        var concrete = Mat(new(0.7f, 0.68f, 0.62f), SurfacePattern.Concrete, new(0.5f, 0.5f, 0.48f), 3f);
        // Each entry is centre x, centre z, width, depth and height. The ramp is 2 * hh long and
        // centred hh beyond the building's -z face, so its end touches that face: for the first
        // entry the face is at 30 - 6 = 24 and the ramp runs from z = 8 to 24.
        foreach (var (x, z, w, d, hh) in new[] { (30f, 30f, 16f, 12f, 8f), (-35f, -25f, 14f, 18f, 6f), (35f, -30f, 10f, 10f, 10f), (-10f, 45f, 20f, 8f, 5f) })
        {
            Static(world, "Building", PrimitiveShape.Box, new(x, hh / 2, z), new(w, hh, d), concrete);
            Static(world, "Ramp", PrimitiveShape.Wedge, new(x, hh / 4, z - d / 2 - hh), new(4, hh / 2, hh * 2), Mat(new(0.5f, 0.5f, 0.52f), SurfacePattern.Stripes, new(0.35f, 0.35f, 0.35f), 1f));
        }

        var planks = Mat(new(0.66f, 0.48f, 0.26f), SurfacePattern.Planks, new(0.4f, 0.27f, 0.12f), 1f);
        for (int i = 0; i < 90; i++)
        {
            // Side length from 1 to 2; using s / 2 as the centre height rests the crate on the
            // ground.
            float s = 1f + (float)rng.NextDouble();
            var p = new Vector3(Next(rng, 52), s / 2, Next(rng, 52));
            // Keeps the roads clear. A road reaches 4 from its axis and a turned crate reaches at
            // most about 1.42 from its centre, so 6 leaves a gap. The skipped tries mean fewer
            // than 90 crates may appear, and a skipped try uses three random draws where a kept
            // one uses four.
            if (MathF.Abs(p.X) < 6 || MathF.Abs(p.Z) < 6) continue;
            var crate = Static(world, "Crate", PrimitiveShape.Box, p, new(s), planks);
            crate.transform.rotation = MathX.Euler(0, (float)rng.NextDouble() * 90, 0);
            // Stacks a half-size crate on the first: with s = 1.6 the lower top is at 1.6, and the
            // upper one is 0.8 high with its centre at 0.8 + 1.2 = 2.0, so its base is also at
            // 1.6. The test counts tries, not crates kept.
            if (i % 3 == 0) Static(world, "Crate", PrimitiveShape.Box, p + new Vector3(0, s * 0.75f, 0), new(s * 0.5f), planks);
        }
        Color[] paint = { new(0.55f, 0.18f, 0.14f), new(0.16f, 0.32f, 0.55f), new(0.2f, 0.45f, 0.28f), new(0.7f, 0.55f, 0.15f) };
        for (int i = 0; i < 14; i++)
        {
            var p = new Vector3(Next(rng, 48), 1.3f, Next(rng, 48));
            // A wider margin than for crates, since a container reaches 3 along its length and
            // must still clear the road edge at 4.
            if (MathF.Abs(p.X) < 8 || MathF.Abs(p.Z) < 8) continue;
            var box = Static(world, "Container", PrimitiveShape.Box, p, new(6, 2.6f, 2.4f), Mat(paint[i % paint.Length], SurfacePattern.Metal, paint[i % paint.Length] * 0.7f, 2.6f));
            // Quarter turns only. As there are four paints, the parity of i also ties colour to
            // direction: the first and third paints lie along x, the other two along z.
            box.transform.rotation = MathX.Euler(0, i % 2 == 0 ? 0 : 90, 0);
        }
        for (int i = 0; i < 24; i++)
        {
            // No road test here, so barrels and rocks can stand on the roads. The range of 54 plus
            // the rock's offset of 2 still stays inside the walls.
            var p = new Vector3(Next(rng, 54), 0.6f, Next(rng, 54));
            Static(world, "Barrel", PrimitiveShape.Cylinder, p, new(0.8f, 1.2f, 0.8f), Mat(new(0.2f, 0.3f, 0.45f), SurfacePattern.Metal, new(0.12f, 0.18f, 0.3f), 1f));
            Static(world, "Rock", PrimitiveShape.Sphere, p + new Vector3(2, -0.2f, 1), new(1.4f, 0.9f, 1.2f), Mat(new(0.45f, 0.43f, 0.4f), SurfacePattern.Noise, new(0.3f, 0.29f, 0.27f), 1f));
        }
        Static(world, "PoolRim", PrimitiveShape.Box, new(20, 0.15f, 0), new(14, 0.3f, 10), concrete);
        // The water spans y = 0.29 to 0.35 while the rim's top is at 0.3, so the surface shows
        // above the rim instead of being buried in it.
        Static(world, "Pool", PrimitiveShape.Box, new(20, 0.32f, 0), new(12, 0.06f, 8), Mat(new(0.2f, 0.45f, 0.65f, 0.8f), SurfacePattern.Water, new(0.1f, 0.3f, 0.5f), 3f));
        Static(world, "Barrier", PrimitiveShape.Box, new(-12, 0.5f, -8), new(6, 1, 0.4f), Mat(new(0.9f, 0.75f, 0.1f), SurfacePattern.Stripes, new(0.1f, 0.1f, 0.1f), 1f));

        for (int i = 0; i < soldiers; i++)
        {
            int team = i % 2 == 0 ? 1 : 2;
            float angle = i * MathF.Tau / Math.Max(1, soldiers);
            // Spreads the circle centres over an ellipse, 14 wide in x and 10 in z, and pushes
            // each later soldier 1.2 further along z. With four soldiers, number 1 has angle 90
            // degrees and centre (14, 0, 5.2).
            var centre = new Vector3(MathF.Sin(angle) * 14f, 0, 4f + MathF.Cos(angle) * 10f + i * 1.2f);
            var soldier = Soldier(ctx, $"Soldier{i}", team);
            var walker = soldier.AddComponent<DemoWalker>();
            walker.centre = centre;
            walker.radius = 2f + i % 4;
            // Starting each walker at its own angle keeps the soldiers from moving in step.
            walker.phase = angle;
            soldier.transform.position = centre;
        }

        var cameraObject = new GameObject(ctx, "Main Camera");
        cameraObject.transform.position = new Vector3(0, 1.7f, -22);
        cameraObject.transform.rotation = MathX.Euler(6, 8, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.cullingMask = RenderLayers.WorldMask;
        camera.fieldOfView = 60;

        var weaponCameraObject = new GameObject(ctx, "WeaponCamera");
        // Passing false keeps the local pose, so the weapon camera sits exactly on the main camera
        // and follows it.
        weaponCameraObject.transform.SetParent(cameraObject.transform, false);
        var weaponCamera = weaponCameraObject.AddComponent<Camera>();
        // Drawn after the main camera and without clearing to sky, so the rifle lands on top of
        // the finished world picture.
        weaponCamera.depth = 1;
        weaponCamera.clearToSky = false;
        weaponCamera.fieldOfView = 55;
        // The rifle is held only 0.38 in front of the camera, so the near plane has to be very
        // close or parts of it would be cut away.
        weaponCamera.nearClipPlane = 0.01f;
        weaponCamera.farClipPlane = 10f;
        weaponCamera.cullingMask = RenderLayers.FirstPersonMask;
        var rifle = WeaponModels.Build("AK47");
        rifle.transform.SetParent(weaponCameraObject.transform, false);
        rifle.transform.localPosition = new Vector3(0.22f, -0.24f, 0.38f);
        rifle.transform.localRotation = MathX.Euler(2, -4, 0);
        rifle.transform.localScale = new Vector3(0.7f);
        // Must match the weapon camera's mask, and the main camera's mask must leave this layer
        // out, or the rifle would be missing or drawn by the wrong camera.
        WeaponModels.SetLayer(rifle, RenderLayers.FirstPerson);
    }

    /// <summary>Every weapon model side by side, seen from its right, barrels pointing right, with two soldiers.</summary>
    public static void BuildWeaponRack(PeerContext ctx)
    {
        using var scope = ctx.Enter();
        var sun = new GameObject(ctx, "Sun");
        sun.transform.rotation = MathX.Euler(40, -60, 0);
        sun.AddComponent<Light>().kind = LightKind.Directional;
        var wall = new GameObject(ctx, "Backdrop");
        var r = wall.AddComponent<MeshRenderer>();
        r.size = new Vector3(0.2f, 12, 16);
        r.material = Mat(new(0.8f, 0.8f, 0.78f), SurfacePattern.Concrete, new(0.6f, 0.6f, 0.6f), 2f);
        wall.transform.position = new Vector3(-0.6f, 2.5f, 3f);
        for (int i = 0; i < WeaponModels.Names.Count; i++)
        {
            var w = WeaponModels.Build(WeaponModels.Names[i]);
            // Rows of five going down, columns along z: i = 7 is row 1, column 2, at y = 3.7 and z
            // = 2.9.
            w.transform.position = new Vector3(0, 4.6f - (i / 5) * 0.9f, (i % 5) * 1.45f);
        }
        for (int team = 1; team <= 2; team++)
        {
            var s = Soldier(ctx, "Soldier" + team, team);
            s.transform.position = new Vector3(0, 3.5f, 7.8f + team * 0.9f);
            // The camera looks along -x, so team 1, facing +z, is seen from the side and team 2,
            // turned to +x, from the front.
            s.transform.rotation = MathX.Euler(0, team == 1 ? 0 : 90, 0);
        }
        var lamp = new GameObject(ctx, "Lamp");
        lamp.transform.position = new Vector3(0.6f, 1.4f, 1.5f);
        var point = lamp.AddComponent<Light>();
        point.kind = LightKind.Point;
        point.color = new Color(1f, 0.55f, 0.2f);
        point.intensity = 1.0f;
        point.range = 3f;
        var cam = new GameObject(ctx, "Main Camera");
        cam.transform.position = new Vector3(7.4f, 3.1f, 4.6f);
        cam.transform.rotation = MathX.Euler(0, -90, 0);
        cam.AddComponent<Camera>().fieldOfView = 50;
    }

    /// <summary>
    /// Orientation check: camera at the origin looking along +z over a ground plane; unlit red box to
    /// the right (+x), blue to the left, green above; a grey world box low right, and behind it (in
    /// depth) a magenta box that only the weapon camera draws, which must still show.
    /// </summary>
    public static void BuildAxes(PeerContext ctx)
    {
        using var scope = ctx.Enter();
        var world = new GameObject(ctx, "World");
        Static(world, "Ground", PrimitiveShape.Plane, new(0, -1.5f, 20), new(60, 1, 60), Mat(new(0.35f, 0.3f, 0.25f)));
        // Unlit, because this scene adds no light and the colours themselves are what is being
        // checked.
        Static(world, "Right", PrimitiveShape.Box, new(3, 0, 8), new(1.5f), Unlit(new(1, 0, 0)));
        Static(world, "Left", PrimitiveShape.Box, new(-3, 0, 8), new(1.5f), Unlit(new(0, 0, 1)));
        Static(world, "Up", PrimitiveShape.Box, new(0, 2.5f, 8), new(1.5f), Unlit(new(0, 1, 0)));
        Part(world, "Near", PrimitiveShape.Box, new(0.9f, -0.55f, 1.5f), new(0.6f), Unlit(new(0.5f, 0.5f, 0.5f)));
        var cameraObject = new GameObject(ctx, "Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.cullingMask = RenderLayers.WorldMask;
        var weaponCameraObject = new GameObject(ctx, "WeaponCamera");
        weaponCameraObject.transform.SetParent(cameraObject.transform, false);
        var weaponCamera = weaponCameraObject.AddComponent<Camera>();
        weaponCamera.depth = 1;
        weaponCamera.clearToSky = false;
        weaponCamera.cullingMask = RenderLayers.FirstPersonMask;
        // Must stay behind Near as seen from the origin, or the check proves nothing. The line to
        // this box's centre passes x = 0.61, y = -0.37 at z = 1.7, which is inside Near.
        var held = Part(weaponCameraObject, "Held", PrimitiveShape.Box, new(0.9f, -0.55f, 2.5f), new(0.3f), Unlit(new(1, 0, 1)));
        held.layer = RenderLayers.FirstPerson;
    }

    static Material Unlit(Color c) => new() { color = c, unlit = true };

    /// <summary>A soldier of bones in its team's palette (1 blue-grey, 2 sand), standing on its origin, facing +z.</summary>
    public static GameObject Soldier(PeerContext ctx, string name, int team)
    {
        // Any team other than 1 gets the second look. Call this with the context entered, as the
        // builders above do, since the gun's model is built without one.
        var cloth = team == 1 ? new Color(0.2f, 0.27f, 0.4f) : new Color(0.62f, 0.52f, 0.34f);
        var vest = team == 1 ? new Color(0.12f, 0.14f, 0.2f) : new Color(0.4f, 0.3f, 0.18f);
        var skin = new Color(0.85f, 0.66f, 0.5f);
        var root = new GameObject(ctx, name) { tag = team == 1 ? "CT" : "T" };
        Part(root, "Hips", PrimitiveShape.Box, new(0, 0.95f, 0), new(0.36f, 0.18f, 0.22f), Mat(cloth));
        // Head, helmet, arms and gun hang from the chest, so their positions are relative to y =
        // 1.3: the head at 0.42 is 1.72 above the ground.
        var chest = Part(root, "Chest", PrimitiveShape.Box, new(0, 1.3f, 0), new(0.44f, 0.5f, 0.26f), Mat(vest, SurfacePattern.Noise, vest * 0.8f, 0.3f));
        Part(chest, "Head", PrimitiveShape.Sphere, new(0, 0.42f, 0), new(0.26f, 0.28f, 0.26f), Mat(skin));
        Part(chest, "Helmet", PrimitiveShape.Sphere, new(0, 0.5f, -0.01f), new(0.3f, 0.2f, 0.32f), Mat(team == 1 ? new Color(0.15f, 0.2f, 0.15f) : new Color(0.5f, 0.1f, 0.1f)));
        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "Left" : "Right";
            Part(root, s + "Leg", PrimitiveShape.Capsule, new(side * 0.11f, 0.45f, 0), new(0.16f, 0.9f, 0.16f), Mat(cloth));
            Part(root, s + "Foot", PrimitiveShape.Box, new(side * 0.11f, 0.04f, 0.05f), new(0.14f, 0.08f, 0.26f), Mat(new(0.1f, 0.09f, 0.08f)));
            // The arm pivots at the shoulder and hangs from it, swung forward to hold the gun.
            var arm = Part(chest, s + "Arm", PrimitiveShape.Capsule, new(side * 0.27f, 0.2f, 0), new(0.13f, 0.6f, 0.13f), Mat(cloth));
            // Shifts the mesh, not the pivot: the 0.6 long arm then reaches from 0.03 above the
            // shoulder to 0.57 below it, and the rotation swings it from the shoulder instead of
            // its middle.
            arm.GetComponent<MeshRenderer>()!.center = new Vector3(0, -0.27f, 0);
            // The yaw has the opposite sign to the side, which turns both arms inward towards the
            // gun.
            arm.transform.localRotation = MathX.Euler(-75, side * -12, 0);
        }
        var gun = WeaponModels.Build(team == 1 ? "M4A1" : "AK47");
        gun.transform.SetParent(chest.transform, false);
        gun.transform.localPosition = new Vector3(0.12f, 0.05f, 0.3f);
        return root;
    }

    /// <summary>
    /// Maps a draw from 0..1 to -half..half: 0.25 with half = 52 gives -26.
    /// </summary>
    static float Next(System.Random rng, float half) => ((float)rng.NextDouble() * 2 - 1) * half;

    /// <summary>
    /// Without a second colour the pattern uses c twice, so it does not show as a contrast.
    /// </summary>
    static Material Mat(Color c, SurfacePattern p = SurfacePattern.Plain, Color? second = null, float scale = 1f) =>
        new() { color = c, pattern = p, secondaryColor = second ?? c, patternScale = scale };

    static GameObject Static(GameObject parent, string name, PrimitiveShape shape, Vector3 position, Vector3 size, Material m)
    {
        var g = Part(parent, name, shape, position, size, m);
        // For scenery that stays where its builder leaves it. Crates and containers are still
        // turned after this returns, but before Build ends.
        g.GetComponent<MeshRenderer>()!.isStatic = true;
        return g;
    }

    static GameObject Part(GameObject parent, string name, PrimitiveShape shape, Vector3 position, Vector3 size, Material m)
    {
        var g = new GameObject(parent.Context, name);
        g.transform.SetParent(parent.transform, false);
        g.transform.localPosition = position;
        var r = g.AddComponent<MeshRenderer>();
        r.shape = shape;
        // The size goes to the renderer and not to the transform's scale, so children of a part,
        // such as the head on the chest, are not stretched or moved by it.
        r.size = size;
        r.material = m;
        return g;
    }
}

/// <summary>Walks a demo soldier round a circle so the dynamic path of the renderer has work.</summary>
public sealed class DemoWalker : Component
{
    public Vector3 centre;
    public float radius = 3f;
    public float phase;
    /// <summary>
    /// Radians per second, so a lap takes about 10.5 seconds whatever the radius, and wider circles
    /// mean faster walking.
    /// </summary>
    public float speed = 0.6f;

    protected override void Update()
    {
        // Worked out from the clock instead of added up per frame, so the path does not depend on
        // the frame rate. Any position set from outside is overwritten here.
        float a = phase + Time.time * speed;
        var p = centre + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * radius;
        // The derivative of the circle above, so the soldier faces where it walks: at a = 0 it is
        // at +z from the centre and heads for +x. This holds for a positive speed; a negative one
        // would make it walk backwards.
        var heading = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
        transform.SetPositionAndRotation(p, MathX.LookRotation(heading));
    }
}
