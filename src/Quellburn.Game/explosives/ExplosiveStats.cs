namespace Quellburn.Game;

/// <summary>How many thrown explosives burst on this peer (for benchmarks and checks); written by the bursts only.</summary>
public sealed class ExplosiveStats
{
    public int grenadesBurst { get; private set; }
    public int flashbangsBurst { get; private set; }

    internal void GrenadeBurst() => grenadesBurst++;
    internal void FlashBurst() => flashbangsBurst++;
}
