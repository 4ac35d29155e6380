using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// A walking grid over the loaded map for the practice bots, made from the static world on first use:
/// a node every <see cref="Cell"/> units where a standing player fits, linked to its neighbours where a
/// player could walk straight across. Paths are found on it and then shortened wherever the way is clear.
/// One per peer and map scene.
/// </summary>
public sealed class BotNavigation
{
    public const float Cell = 2.5f;
    const float Radius = 0.42f, WaistHeight = 0.9f, MaxRise = 1f;
    // The static world only: neither players nor thrown objects nor trigger volumes are in the way.
    const int WorldMask = ~((1 << AvatarTemplate.AvatarLayer) | (1 << AvatarTemplate.HitBoxLayer) | (1 << Grenade.ThrownLayer) | (1 << BombTemplates.BoxLayer));
    // The eight neighbour steps: four straight, then four diagonal.
    static ReadOnlySpan<int> StepX => [1, -1, 0, 0, 1, 1, -1, -1];
    static ReadOnlySpan<int> StepZ => [0, 0, 1, -1, 1, -1, 1, -1];

    SceneInfo? scene;
    Vector3 origin;
    int nx, nz;
    float[] floor = Array.Empty<float>();
    byte[] links = Array.Empty<byte>();
    float[] cost = Array.Empty<float>();
    int[] came = Array.Empty<int>(), reached = Array.Empty<int>();
    int search;
    readonly PriorityQueue<int, float> open = new();
    readonly List<Vector3> nodes = new();

    /// <summary>The grid of the current peer's loaded map, built now if it is not yet.</summary>
    public static BotNavigation Current
    {
        get
        {
            var ctx = PeerContext.Current;
            var nav = ctx.Get<BotNavigation>();
            if (!ReferenceEquals(nav.scene, ctx.Scenes.ActiveScene)) nav.Build(ctx);
            return nav;
        }
    }

    public int NodeCount => floor.Count(f => !float.IsNaN(f));

    void Build(PeerContext ctx)
    {
        scene = ctx.Scenes.ActiveScene;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in ctx.Scenes.All<Collider>())
        {
            if (c.isTrigger || c is CharacterController || c.IsDestroyed || !c.isActiveAndEnabled || ((1 << c.gameObject.layer) & WorldMask) == 0) continue;
            if (c.GetComponentInParent<Rigidbody>() is not null) continue;
            var (a, b) = c.bounds;
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }
        if (min.X > max.X) { nx = nz = 0; floor = Array.Empty<float>(); links = Array.Empty<byte>(); return; }
        // A map is at most a few hundred units across; keep the grid bounded whatever the data says.
        var size = Vector3.Min(max - min, new Vector3(400));
        origin = min;
        nx = Math.Max(1, (int)(size.X / Cell) + 1);
        nz = Math.Max(1, (int)(size.Z / Cell) + 1);
        floor = new float[nx * nz];
        links = new byte[nx * nz];
        float top = max.Y + 1f;
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nz; k++)
                floor[i * nz + k] = Stand(new Vector3(origin.X + i * Cell, top, origin.Z + k * Cell), top - min.Y + 1f);
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nz; k++)
            {
                int n = i * nz + k;
                if (float.IsNaN(floor[n])) continue;
                for (int s = 0; s < 4; s++)
                {
                    int j = Index(i + StepX[s], k + StepZ[s]);
                    if (j < 0 || float.IsNaN(floor[j]) || !Clear(Point(n), Point(j))) continue;
                    links[n] |= (byte)(1 << s);
                }
            }
        // Diagonals where both sides around them are open.
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nz; k++)
            {
                int n = i * nz + k;
                for (int s = 4; s < 8; s++)
                {
                    int dx = StepX[s], dz = StepZ[s];
                    int j = Index(i + dx, k + dz), sx = Index(i + dx, k), sz = Index(i, k + dz);
                    if (j < 0 || sx < 0 || sz < 0) continue;
                    if (Linked(n, sx) && Linked(sx, j) && Linked(n, sz) && Linked(sz, j)) links[n] |= (byte)(1 << s);
                }
            }
    }

    /// <summary>The floor a standing player would have at this column, or NaN where none fits.</summary>
    static float Stand(Vector3 above, float depth)
    {
        if (!Physics.Raycast(above, -Vector3.UnitY, out var hit, depth, WorldMask, QueryTriggerInteraction.Ignore)) return float.NaN;
        if (hit.normal.Y < 0.7f) return float.NaN;
        var feet = hit.point;
        if (Physics.CheckSphere(feet + new Vector3(0, 0.55f, 0), Radius, WorldMask, QueryTriggerInteraction.Ignore)) return float.NaN;
        if (Physics.CheckSphere(feet + new Vector3(0, 1.5f, 0), Radius, WorldMask, QueryTriggerInteraction.Ignore)) return float.NaN;
        return feet.Y;
    }

    static bool Clear(Vector3 a, Vector3 b)
    {
        if (MathF.Abs(a.Y - b.Y) > MaxRise) return false;
        var from = a + new Vector3(0, WaistHeight, 0);
        var to = b + new Vector3(0, WaistHeight, 0);
        var d = to - from;
        return !Physics.SphereCast(from, Radius, d, out _, d.Length(), WorldMask, QueryTriggerInteraction.Ignore);
    }

    int Index(int i, int k) => i < 0 || k < 0 || i >= nx || k >= nz ? -1 : i * nz + k;

    bool Linked(int a, int b)
    {
        if (a < 0 || b < 0) return false;
        int dx = b / nz - a / nz, dz = b % nz - a % nz;
        for (int s = 0; s < 8; s++)
            if (StepX[s] == dx && StepZ[s] == dz) return (links[a] & (1 << s)) != 0;
        return false;
    }

    Vector3 Point(int n) => new(origin.X + n / nz * Cell, floor[n], origin.Z + n % nz * Cell);

    /// <summary>The walkable node nearest a point at about its height, or -1.</summary>
    int Nearest(Vector3 p)
    {
        if (nx == 0) return -1;
        int ci = (int)MathF.Round((p.X - origin.X) / Cell), ck = (int)MathF.Round((p.Z - origin.Z) / Cell);
        int best = -1;
        float bestD = float.MaxValue;
        for (int r = 0; r <= 4 && best < 0; r++)
            for (int i = ci - r; i <= ci + r; i++)
                for (int k = ck - r; k <= ck + r; k++)
                {
                    int n = Index(i, k);
                    if (n < 0 || float.IsNaN(floor[n]) || links[n] == 0) continue;
                    var q = Point(n);
                    float d = Vector3.DistanceSquared(q, p) + MathF.Abs(q.Y - p.Y) * 8f;
                    if (d < bestD) { bestD = d; best = n; }
                }
        return best;
    }

    /// <summary>Points to walk through from <paramref name="from"/> to <paramref name="to"/> (the last is the goal itself); null when no way is known.</summary>
    public List<Vector3>? Path(Vector3 from, Vector3 to)
    {
        int start = Nearest(from), goal = Nearest(to);
        if (start < 0 || goal < 0) return null;
        // The search's tables live as long as the grid: bots ask for paths all match long.
        if (cost.Length != floor.Length)
        {
            cost = new float[floor.Length];
            came = new int[floor.Length];
            reached = new int[floor.Length];
        }
        if (++search == int.MaxValue)
        {
            Array.Clear(reached);
            search = 1;
        }
        cost[start] = 0;
        reached[start] = search;
        var open = this.open;
        open.Clear();
        open.Enqueue(start, 0);
        var goalPoint = Point(goal);
        bool found = false;
        while (open.TryDequeue(out int n, out _))
        {
            if (n == goal) { found = true; break; }
            float here = cost[n];
            for (int s = 0; s < 8; s++)
            {
                if ((links[n] & (1 << s)) == 0) continue;
                int j = Index(n / nz + StepX[s], n % nz + StepZ[s]);
                float c = here + (s < 4 ? 1f : 1.4142f);
                if (reached[j] == search && cost[j] <= c) continue;
                cost[j] = c;
                reached[j] = search;
                came[j] = n;
                open.Enqueue(j, c + Vector3.Distance(Point(j), goalPoint) / Cell);
            }
        }
        if (!found) return null;
        var nodes = this.nodes;
        nodes.Clear();
        for (int n = goal; ; n = came[n])
        {
            nodes.Add(Point(n));
            if (n == start) break;
        }
        nodes.Reverse();
        nodes.Add(to);
        // Shorten: from each kept point, jump to the farthest later one in plain reach.
        var path = new List<Vector3>();
        var at = from;
        int next = 0;
        while (next < nodes.Count)
        {
            int far = next;
            for (int j = nodes.Count - 1; j > next; j--)
                if (j - next <= 12 && Clear(at, nodes[j])) { far = j; break; }
            path.Add(nodes[far]);
            at = nodes[far];
            next = far + 1;
        }
        return path;
    }
}
