using System.Diagnostics;

namespace Quellburn.Net.Server;

/// <summary>
/// A relay's figures at one moment, copied on its own thread (<see cref="RelayServer.Snapshot"/>): whoever
/// reads it afterwards, on any thread, races nothing.
/// </summary>
public sealed class RelaySnapshot
{
    /// <summary>Welcomed clients (players in the lobby or a room; the relay's referees not counted).</summary>
    public int Players { get; init; }
    public int PlayersInRooms { get; init; }
    public int Rooms { get; init; }
    public int Referees { get; init; }
    public int Bans { get; init; }
    /// <summary>The relay's counters as they stood.</summary>
    public required RelayStats Stats { get; init; }
    /// <summary>Updates that handled traffic, by <see cref="RelayServer.ForwardBuckets"/> (the last one: slower than all).</summary>
    public required long[] ForwardBucketCounts { get; init; }
    public double ForwardSecondsSum { get; init; }
    public long ForwardCount => ForwardBucketCounts.Sum();
    /// <summary>The last (up to <see cref="RelayServer.ForwardWindow"/>) forward times, in no order.</summary>
    public required double[] ForwardRecent { get; init; }

    /// <summary>The longest 1 % of the last <see cref="RelayServer.ForwardWindow"/> traffic updates took at least this long; 0 before any.</summary>
    public double ForwardP99Seconds => p99 ??= Percentile(0.99);

    double? p99;

    // Sorted here, by whoever reads the snapshot, not on the relay's thread.
    double Percentile(double p)
    {
        if (ForwardRecent.Length == 0) return 0;
        var sorted = (double[])ForwardRecent.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * p) - 1)];
    }
}

public sealed partial class RelayServer
{
    /// <summary>Upper bounds, in seconds, of the forward-time histogram's buckets.</summary>
    public static readonly IReadOnlyList<double> ForwardBuckets = [0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 1];
    /// <summary>Traffic updates the p99 forward time is taken over.</summary>
    public const int ForwardWindow = 4096;

    readonly long[] forwardBuckets = new long[ForwardBuckets.Count + 1];
    readonly double[] forwardRecent = new double[ForwardWindow];
    int forwardNext, forwardFilled;
    double forwardSum;

    /// <summary>
    /// Forward time: one update that handled traffic, from taking what arrived to handing the replies to the
    /// transport (the deliberate state hold of <see cref="RelayServerOptions.StateFlushDelay"/> not counted).
    /// </summary>
    void CountForward(long startedTimestamp)
    {
        double seconds = Stopwatch.GetElapsedTime(startedTimestamp).TotalSeconds;
        int b = 0;
        while (b < ForwardBuckets.Count && seconds > ForwardBuckets[b]) b++;
        forwardBuckets[b]++;
        forwardSum += seconds;
        forwardRecent[forwardNext] = seconds;
        forwardNext = (forwardNext + 1) % ForwardWindow;
        if (forwardFilled < ForwardWindow) forwardFilled++;
    }

    /// <summary>The relay's figures now. Relay thread only: from another thread, <see cref="Post"/> it.</summary>
    public RelaySnapshot Snapshot()
    {
        int players = 0, inRooms = 0;
        foreach (var s in sessions.Values)
        {
            if (s.IsReferee || !s.Welcomed) continue;
            players++;
            if (s.Room is not null) inRooms++;
        }
        return new RelaySnapshot
        {
            Players = players,
            PlayersInRooms = inRooms,
            Rooms = rooms.Count,
            Referees = localLinks.Count,
            Bans = ListBans().Count,
            Stats = RelayStats.Sum([Stats]),
            ForwardBucketCounts = (long[])forwardBuckets.Clone(),
            ForwardSecondsSum = forwardSum,
            ForwardRecent = forwardRecent.AsSpan(0, forwardFilled).ToArray(),
        };
    }
}
