namespace Quellburn.Net.Server;

/// <summary>Rate limit: holds up to one second's worth of tokens, refilled continuously.</summary>
internal struct TokenBucket
{
    readonly double rate;
    double tokens;
    double last;

    public TokenBucket(double ratePerSecond, double now)
    {
        rate = ratePerSecond;
        tokens = ratePerSecond;
        last = now;
    }

    public bool Take(double now)
    {
        tokens = Math.Min(rate, tokens + Math.Max(0, now - last) * rate);
        last = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}
