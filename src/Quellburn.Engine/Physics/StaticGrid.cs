/*
 * Finds candidate colliders for box and ray queries without testing the whole static set. Build
 * takes the grid rectangle from the colliders' bounds and packs the cell lists into two arrays,
 * which Collect and Walk then read. A collider spanning several cells is listed in each, so both
 * queries mark its queryStamp and skip it when met again; each query therefore needs a stamp of
 * its own. Collect filters by bounds itself, while Walk leaves the exact test to its visitor.
 */
using System.Numerics;

namespace Quellburn.Engine;

/// <summary>
/// Broad phase for colliders that do not move: a uniform grid of columns over the ground plane
/// (x, z), each listing the colliders whose bounds touch it. Maps are wide and low, so columns
/// without a vertical split keep the lists short. Rebuilt when the static set changes.
/// </summary>
internal sealed class StaticGrid
{
    public const float CellSize = 4f;

    int nx, nz;
    float minX, minZ, maxX, maxZ;
    /// <summary>
    /// Cell z * nx + x owns items from cellStart[cell] up to, but not including, cellStart[cell +
    /// 1], hence one entry more than there are cells.
    /// </summary>
    int[] cellStart = [0];
    Collider[] items = [];

    public int Count { get; private set; }
    public bool IsEmpty => Count == 0;

    public void Build(List<Collider> colliders)
    {
        Count = colliders.Count;
        if (Count == 0)
        {
            nx = nz = 0;
            cellStart = [0];
            items = [];
            return;
        }
        float x0 = float.PositiveInfinity, z0 = float.PositiveInfinity, x1 = float.NegativeInfinity, z1 = float.NegativeInfinity;
        foreach (var c in colliders)
        {
            var (mn, mx) = c.bounds;
            x0 = MathF.Min(x0, mn.X); z0 = MathF.Min(z0, mn.Z);
            x1 = MathF.Max(x1, mx.X); z1 = MathF.Max(z1, mx.Z);
        }
        minX = x0; minZ = z0;
        nx = Math.Clamp((int)MathF.Ceiling((x1 - x0) / CellSize), 1, 512);
        nz = Math.Clamp((int)MathF.Ceiling((z1 - z0) / CellSize), 1, 512);
        maxX = minX + nx * CellSize;
        maxZ = minZ + nz * CellSize;
        var counts = new int[nx * nz + 1];
        foreach (var c in colliders)
            ForCells(c, (cell) => counts[cell]++);
        cellStart = new int[nx * nz + 1];
        int sum = 0;
        // Running sum of the counts: cells holding 2, 0 and 3 colliders start at 0, 2 and 2, and
        // the closing entry is 5. An empty cell starts where the next one does.
        for (int i = 0; i < nx * nz; i++) { cellStart[i] = sum; sum += counts[i]; }
        cellStart[nx * nz] = sum;
        items = new Collider[sum];
        var fill = new int[nx * nz];
        // Must visit the same cells as the counting pass, or entries would spill into a
        // neighbour's range.
        foreach (var c in colliders)
            ForCells(c, (cell) => items[cellStart[cell] + fill[cell]++] = c);
    }

    void ForCells(Collider c, Action<int> action)
    {
        var (mn, mx) = c.bounds;
        CellRange(mn, mx, out int ix0, out int iz0, out int ix1, out int iz1);
        for (int z = iz0; z <= iz1; z++)
            for (int x = ix0; x <= ix1; x++)
                action(z * nx + x);
    }

    /// <summary>
    /// Both ends are inclusive. In a grid two columns wide, a bound 8 units from minX gives column
    /// 2 and is clamped to 1. Callers rule out an empty grid first, because Math.Clamp throws when
    /// its upper limit is -1.
    /// </summary>
    void CellRange(Vector3 mn, Vector3 mx, out int ix0, out int iz0, out int ix1, out int iz1)
    {
        ix0 = Math.Clamp((int)MathF.Floor((mn.X - minX) / CellSize), 0, nx - 1);
        iz0 = Math.Clamp((int)MathF.Floor((mn.Z - minZ) / CellSize), 0, nz - 1);
        ix1 = Math.Clamp((int)MathF.Floor((mx.X - minX) / CellSize), 0, nx - 1);
        iz1 = Math.Clamp((int)MathF.Floor((mx.Z - minZ) / CellSize), 0, nz - 1);
    }

    /// <summary>Colliders of the cells the box touches, each once per stamp.</summary>
    public void Collect(Vector3 mn, Vector3 mx, int stamp, List<Collider> into)
    {
        // Without this test, clamping would turn a box outside the grid into a search of the
        // border cells.
        if (Count == 0 || mx.X < minX || mx.Z < minZ || mn.X > maxX || mn.Z > maxZ) return;
        CellRange(mn, mx, out int ix0, out int iz0, out int ix1, out int iz1);
        for (int z = iz0; z <= iz1; z++)
            for (int x = ix0; x <= ix1; x++)
            {
                int cell = z * nx + x;
                for (int i = cellStart[cell], end = cellStart[cell + 1]; i < end; i++)
                {
                    var c = items[i];
                    if (c.queryStamp == stamp) continue;
                    // Marked before the overlap test, so a rejected collider is not tested again
                    // in its other cells.
                    c.queryStamp = stamp;
                    if (c.Shape.Overlaps(mn, mx)) into.Add(c);
                }
            }
    }

    /// <summary>
    /// Walks the cells a ray crosses, nearest first. The visitor gets each cell's colliders (not yet
    /// seen under this stamp) and returns the distance already found; the walk stops once the next cell
    /// lies beyond it.
    /// </summary>
    public void Walk<TVisitor>(Vector3 o, Vector3 d, float maxT, int stamp, ref TVisitor visit) where TVisitor : struct, ICellVisitor
    {
        if (Count == 0) return;
        // Clip to the grid rectangle.
        float t0 = 0f, t1 = maxT;
        if (!Clip(o.X, d.X, minX, maxX, ref t0, ref t1) || !Clip(o.Z, d.Z, minZ, maxZ, ref t0, ref t1)) return;
        float px = o.X + d.X * t0, pz = o.Z + d.Z * t0;
        int ix = Math.Clamp((int)MathF.Floor((px - minX) / CellSize), 0, nx - 1);
        int iz = Math.Clamp((int)MathF.Floor((pz - minZ) / CellSize), 0, nz - 1);
        int stepX = d.X > 0 ? 1 : -1, stepZ = d.Z > 0 ? 1 : -1;
        float tDeltaX = MathF.Abs(d.X) > 1e-9f ? CellSize / MathF.Abs(d.X) : float.PositiveInfinity;
        float tDeltaZ = MathF.Abs(d.Z) > 1e-9f ? CellSize / MathF.Abs(d.Z) : float.PositiveInfinity;
        // Distance from the ray's origin, not from t0, to the next column border. With minX 0, ix
        // 1, origin 5 and direction 0.5 the border is at 8, giving 6; with direction -0.5 it is at
        // 4, giving 2.
        float nextX = MathF.Abs(d.X) > 1e-9f ? (minX + (ix + (stepX > 0 ? 1 : 0)) * CellSize - o.X) / d.X : float.PositiveInfinity;
        float nextZ = MathF.Abs(d.Z) > 1e-9f ? (minZ + (iz + (stepZ > 0 ? 1 : 0)) * CellSize - o.Z) / d.Z : float.PositiveInfinity;
        float best = maxT;
        float cellEntry = t0;
        for (int guard = 0; guard < nx + nz + 2; guard++)
        {
            // A collider met in one cell may be hit only further along, so a hit alone does not
            // end the walk; it ends when the next cell starts beyond the best distance.
            if (cellEntry > best || cellEntry > t1) return;
            int cell = iz * nx + ix;
            for (int i = cellStart[cell], end = cellStart[cell + 1]; i < end; i++)
            {
                var c = items[i];
                if (c.queryStamp == stamp) continue;
                c.queryStamp = stamp;
                best = MathF.Min(best, visit.Visit(c));
            }
            if (nextX < nextZ)
            {
                cellEntry = nextX;
                nextX += tDeltaX;
                ix += stepX;
                if (ix < 0 || ix >= nx) return;
            }
            else
            {
                // Both borders are infinitely far for a vertical ray, which stays in its first
                // cell.
                if (float.IsPositiveInfinity(nextZ)) return;
                cellEntry = nextZ;
                nextZ += tDeltaZ;
                iz += stepZ;
                if (iz < 0 || iz >= nz) return;
            }
        }
    }

    /// <summary>
    /// Narrows t0..t1 to the part of the ray between mn and mx on one axis, false if nothing is
    /// left. Origin -4 and direction 0.5 against 0..8 give 8..24. A ray parallel to the borders
    /// divides by nothing and only needs its origin between them.
    /// </summary>
    static bool Clip(float o, float d, float mn, float mx, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= mn && o <= mx;
        float a = (mn - o) / d, b = (mx - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }
}

/// <summary>
/// Walk keeps the minimum of the returned distances, so a larger value, such as infinity for no
/// hit, leaves its stopping point unchanged.
/// </summary>
internal interface ICellVisitor
{
    /// <summary>Tests one collider; returns the nearest distance found so far.</summary>
    float Visit(Collider c);
}
