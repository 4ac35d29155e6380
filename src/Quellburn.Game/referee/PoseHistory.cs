using System.Numerics;

namespace Quellburn.Game;

/// <summary>
/// The last second of one avatar's streamed records as the referee received them, by the owner's send
/// time (the time base the other peers interpolate in), and the highest point of the last few seconds
/// (what a fall can have started from).
/// </summary>
public sealed class PoseHistory
{
    public readonly record struct Pose(double Time, Vector3 Position, Vector3 Aim, int Weapon);

    /// <summary>Seconds kept.</summary>
    public const double Span = 1.0;
    /// <summary>Seconds the highest point is kept for: longer than any fall on a map takes.</summary>
    public const double PeakSpan = 6.0;

    // 20 records a second for a second, and room for bunching.
    readonly Pose[] ring = new Pose[40];
    int newest = -1, count;
    // Highest point per half second.
    readonly (double Until, float Y)[] peaks = new (double, float)[(int)(PeakSpan * 2) + 1];

    public int Count => count;
    public Pose? Newest => count > 0 ? ring[newest] : null;

    public void Add(double time, Vector3 position, Vector3 aim, int weapon)
    {
        // Records come in send order on the sequenced channel; an older one is stale.
        if (count > 0 && time < ring[newest].Time) return;
        newest = (newest + 1) % ring.Length;
        ring[newest] = new Pose(time, position, aim, weapon);
        count = Math.Min(count + 1, ring.Length);
        while (count > 1 && ring[Index(count - 1)].Time < time - Span - 0.1) count--;
        ref var slot = ref peaks[(int)(time * 2) % peaks.Length];
        if (slot.Until < time) slot = (Math.Floor(time * 2) / 2 + 0.5 + PeakSpan, position.Y);
        else slot.Y = MathF.Max(slot.Y, position.Y);
    }

    /// <summary>The i-th newest record (0: the newest).</summary>
    Pose At(int i) => ring[Index(i)];
    int Index(int i) => (newest - i + ring.Length) % ring.Length;

    /// <summary>The avatar's place at <paramref name="time"/>, between the records around it; clamped to the kept second.</summary>
    public Vector3 PositionAt(double time)
    {
        if (count == 0) return default;
        if (time >= At(0).Time) return At(0).Position;
        for (int i = 1; i < count; i++)
        {
            var older = At(i);
            if (older.Time > time) continue;
            var newer = At(i - 1);
            double length = newer.Time - older.Time;
            float f = length > 1e-4 ? (float)((time - older.Time) / length) : 1f;
            return Vector3.Lerp(older.Position, newer.Position, f);
        }
        return At(count - 1).Position;
    }

    /// <summary>Records from <paramref name="from"/> to <paramref name="to"/>, and the last one before them.</summary>
    public IEnumerable<Pose> Around(double from, double to)
    {
        for (int i = 0; i < count; i++)
        {
            var p = At(i);
            if (p.Time > to) continue;
            yield return p;
            if (p.Time < from) yield break;
        }
    }

    /// <summary>The highest point the avatar was at in the last <see cref="PeakSpan"/> seconds before <paramref name="now"/>.</summary>
    public float PeakSince(double now)
    {
        float best = count > 0 ? At(0).Position.Y : float.NegativeInfinity;
        foreach (var (until, y) in peaks)
            if (until >= now) best = MathF.Max(best, y);
        return best;
    }
}
