/*
 * Checks the geometry and image data behind the renderer: primitive meshes, camera matrices,
 * frustum culling, vertex indexing and surface patterns. The tests rest on one set of conventions:
 * +x is right, +y is up, an unturned camera looks along +z, and a front face is counter-clockwise
 * on screen. Mesh winding and projection have to agree on this, so a change to either side shows
 * up in the winding tests. Meshes arrive as plain triangle lists, three vertices to a triangle.
 */
using System.Numerics;
using Quellburn.Desktop.Rendering;
using Quellburn.Engine;

namespace Quellburn.Tests.Desktop;

public class GeometryTests
{
    /// <summary>
    /// Taken from the enum, so a newly added shape is tested without touching this list.
    /// </summary>
    public static TheoryData<PrimitiveShape> Shapes => new(Enum.GetValues<PrimitiveShape>());

    [Theory]
    [MemberData(nameof(Shapes))]
    public void UnitShapesFitTheUnitBoxAndFaceOutwards(PrimitiveShape shape)
    {
        var mesh = PrimitiveMeshes.Build(shape, capsuleAspect: 3f);
        // An empty mesh would skip the triangle loop below and check no winding at all.
        Assert.True(mesh.TriangleCount > 0);
        var (min, max) = mesh.Bounds();
        // Round shapes are faceted inside the box, so their extremes may fall a little short.
        Assert.True(Vector3.Distance(min, new Vector3(-0.5f, shape == PrimitiveShape.Plane ? 0 : -0.5f, -0.5f)) < 0.03f, $"{shape} min {min}");
        Assert.True(Vector3.Distance(max, new Vector3(0.5f, shape == PrimitiveShape.Plane ? 0 : 0.5f, 0.5f)) < 0.03f, $"{shape} max {max}");
        // Falling short by up to 0.03 is accepted above, but sticking out of the box is not,
        // beyond rounding error.
        Assert.True(min.X >= -0.5f - 1e-5f && max.X <= 0.5f + 1e-5f && min.Y >= -0.5f - 1e-5f && max.Y <= 0.5f + 1e-5f);
        var v = mesh.Vertices;
        // The mean of all vertices lies inside a closed convex shape, which makes it a reference
        // point for telling outwards from inwards.
        var inside = v.Aggregate(Vector3.Zero, (sum, x) => sum + x.Position) / v.Count;
        for (int i = 0; i < v.Count; i += 3)
        {
            var geometric = Vector3.Cross(v[i + 1].Position - v[i].Position, v[i + 2].Position - v[i].Position);
            // A triangle without area has no direction to compare.
            if (geometric.LengthSquared() < 1e-12f) continue;
            var normal = v[i].Normal + v[i + 1].Normal + v[i + 2].Normal;
            // The cross product must point against the stored normals. Corners (0,0,0), (1,0,0),
            // (0,1,0) give +z, so their normal must be -z; a camera on that side, looking along
            // +z, sees them counter-clockwise.
            Assert.True(Vector3.Dot(geometric, normal) < 0, $"{shape} triangle {i / 3} is wound the wrong way");
            // Closed convex shapes: the outside normal points away from a point inside.
            var centre = (v[i].Position + v[i + 1].Position + v[i + 2].Position) / 3;
            // In a flat plane the line from the mean to a triangle's centre is at right angles to
            // the normal, so the product is zero and tells nothing.
            if (shape != PrimitiveShape.Plane) Assert.True(Vector3.Dot(normal, centre - inside) > 0, $"{shape} normal of triangle {i / 3} points inwards");
        }
    }

    [Fact]
    public void CapsuleCapsStayRoundOnceStretched()
    {
        // Stretched 3 times its diameter, the lowest cap ring must sit a radius (1/6 of the height) from the bottom.
        var mesh = PrimitiveMeshes.Build(PrimitiveShape.Capsule, 3f);
        // Vertices with a level normal lie where the caps meet the side. Times 3 turns unit height
        // into real height for a diameter of 1: the ends are at 1.5 and the cap radius is 0.5, so
        // these rings belong at 1 and -1.
        var equator = mesh.Vertices.Where(x => MathF.Abs(x.Normal.Y) < 1e-3f).Select(x => x.Position.Y * 3f).ToList();
        Assert.Contains(equator, y => MathF.Abs(y - 1f) < 0.01f);
        Assert.Contains(equator, y => MathF.Abs(y + 1f) < 0.01f);
        Assert.Equal(3f, PrimitiveMeshes.QuantizeCapsuleAspect(new Vector3(0.4f, 1.2f, 0.4f)));
        // 1.2 / 0.4 gives 3 above, but 0.2 / 1 is raised to 1, because a capsule cannot be shorter
        // than its own diameter.
        Assert.Equal(1f, PrimitiveMeshes.QuantizeCapsuleAspect(new Vector3(1f, 0.2f, 1f)));
    }

    [Fact]
    public void FrontFacesProjectCounterClockwiseAndRightIsRight()
    {
        // Camera at z = -5 looking along +z: the box's -z face is the one it sees.
        var view = ViewMath.View(new Vector3(0, 0, -5), Quaternion.Identity);
        // System.Numerics multiplies row vectors, so the view comes first and the projection
        // second.
        var vp = view * ViewMath.Perspective(60, 16f / 9f, 0.1f, 100f);
        var box = PrimitiveMeshes.Box().Vertices;
        int front = 0;
        for (int i = 0; i < box.Count; i += 3)
        {
            if (box[i].Normal != -Vector3.UnitZ) continue;
            var a = ViewMath.Project(box[i].Position, vp)!.Value;
            var b = ViewMath.Project(box[i + 1].Position, vp)!.Value;
            var c = ViewMath.Project(box[i + 2].Position, vp)!.Value;
            // Twice the signed area of the projected triangle; with y pointing up, a positive
            // value means counter-clockwise.
            float area = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            Assert.True(area > 0, "a face towards the camera must be counter-clockwise on screen");
            front++;
        }
        // One box face is two triangles. The count also proves that the loop did not skip
        // everything.
        Assert.Equal(2, front);
        Assert.True(ViewMath.Project(new Vector3(1, 0, 0), vp)!.Value.X > 0);
        Assert.True(ViewMath.Project(new Vector3(0, 1, 0), vp)!.Value.Y > 0);
        // This point is behind the camera, where dividing by depth would mirror it back onto the
        // screen, so there is no result.
        Assert.Null(ViewMath.Project(new Vector3(0, 0, -10), vp));
    }

    [Theory]
    [InlineData(90f, 5f, 0f, -1f, true)]   // turned right to face +x: -z is on the right
    [InlineData(90f, 5f, 0f, 1f, false)]
    [InlineData(-90f, -5f, 0f, 1f, true)]  // turned left to face -x: +z is on the right
    public void TurnedCamerasKeepTheirRightSide(float yaw, float x, float y, float z, bool onRight)
    {
        var vp = ViewMath.View(Vector3.Zero, MathX.Euler(0, yaw, 0)) * ViewMath.Perspective(60, 1, 0.1f, 100);
        Assert.Equal(onRight, ViewMath.Project(new Vector3(x, y, z), vp)!.Value.X > 0);
    }

    [Fact]
    public void FrustumRejectsWhatTheCameraCannotSee()
    {
        var vp = ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Perspective(60, 1, 0.1f, 100);
        var f = new Frustum(vp);
        Assert.True(f.SphereVisible(new Vector3(0, 0, 10), 1));
        Assert.False(f.SphereVisible(new Vector3(0, 0, -10), 1));
        Assert.False(f.SphereVisible(new Vector3(0, 0, 150), 1));
        // At depth 10 a 60 degree view reaches 10 * tan 30, about 5.8, to each side, so a sphere
        // at x = 30 is far outside.
        Assert.False(f.SphereVisible(new Vector3(30, 0, 10), 1));
        // The centre is behind the camera, but the radius of 1 reaches z = 0.5, beyond the near
        // plane at 0.1.
        Assert.True(f.SphereVisible(new Vector3(0, 0, -0.5f), 1));
        // The camera is within this box's extent and its far corners lie outside the view, so
        // testing corners alone would wrongly reject it.
        Assert.True(f.BoxVisible(new Vector3(-100, -1, -100), new Vector3(100, 0, 100)));
        Assert.False(f.BoxVisible(new Vector3(-5, -1, -20), new Vector3(5, 1, -2)));
    }

    [Fact]
    public void SharedCornersAreIndexedAndTheSoupIsRebuiltExactly()
    {
        var soup = PrimitiveMeshes.Build(PrimitiveShape.Sphere).Vertices;
        var (unique, indices) = GpuMeshes.Index(soup);
        Assert.NotNull(indices);
        Assert.True(unique.Count < soup.Count / 2);
        // Looking up each index must return the same vertices in the same order, or triangles
        // would change shape or winding.
        Assert.Equal(soup, indices.Select(i => unique[i]));

        // More distinct corners than 16-bit indices can address: left as a plain soup.
        var big = Enumerable.Range(0, 70_000).Select(i => new Vertex(new Vector3(i, 0, 0), Vector3.UnitY, Vector2.Zero)).ToList();
        Assert.Null(GpuMeshes.Index(big).Indices);
    }

    [Fact]
    public void PatternImagesAreMadeForEveryPatternAndTile()
    {
        foreach (var p in Enum.GetValues<SurfacePattern>())
        {
            var px = PatternImages.Generate(p);
            Assert.Equal(PatternImages.Size * PatternImages.Size * 4, px.Length);
            // Each pixel takes four values and only the first is examined. Plain must be 255
            // throughout; other patterns must fall into at least two bands of 32 levels, so faint
            // noise within one band does not count.
            if (p == SurfacePattern.Plain) Assert.All(Enumerable.Range(0, px.Length / 4), i => Assert.Equal(255, px[i * 4]));
            else Assert.True(Enumerable.Range(0, px.Length / 4).Select(i => px[i * 4] / 32).Distinct().Count() > 1, $"{p} has no pattern");
        }
    }
}
