namespace Quellburn.Net.Server;

/// <summary>Rate limit: holds up to <c>burst</c> tokens (one second's worth unless given), refilled continuously.</summary>
internal struct TokenBucket
{
    readonly double rate;
    readonly double burst;
    double tokens;
    double last;

    public TokenBucket(double ratePerSecond, double now, double burst = 0)
    {
        rate = ratePerSecond;
        this.burst = burst > 0 ? burst : ratePerSecond;
        tokens = this.burst;
        last = now;
    }

    public bool Take(double now)
    {
        tokens = Math.Min(burst, tokens + Math.Max(0, now - last) * rate);
        last = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}
