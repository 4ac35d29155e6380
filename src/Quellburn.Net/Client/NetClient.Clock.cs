using Quellburn.Net.Protocol.Messages;

namespace Quellburn.Net;

public sealed partial class NetClient
{
    const int ClockSamples = 16;
    readonly (double Rtt, double Offset)[] samples = new (double, double)[ClockSamples];
    int sampleCount, sampleNext, pingsSent;
    double offset, nextPingAt, rttSmoothed;
    bool clockSynced;
    // The last probes sent, for the loss figure: when each left and whether its answer came back.
    const int LossWindow = 32;
    readonly (double Sent, bool Answered)[] probes = new (double, bool)[LossWindow];
    int probeNext, probeCount;
    double jitter, lastRtt;

    /// <summary>The server's number for this connection (for logs).</summary>
    public int ConnectionId { get; private set; }
    /// <summary>The region of the relay this client is connected to, from its welcome.</summary>
    public string Region { get; private set; } = "eu";

    /// <summary>
    /// The shared clock in seconds: the server's clock as estimated from ping/pong probes (the offset of the
    /// probe with the shortest round trip among the last sixteen). Peers agree within a few milliseconds.
    /// </summary>
    public double ServerTime => clock() + offset;

    /// <summary>The shared clock in whole milliseconds, wrapping like an unsigned 32-bit count.</summary>
    public int ServerTimestampMs => unchecked((int)(long)Math.Floor(ServerTime * 1000.0));

    /// <summary>Smoothed round-trip time to the server in milliseconds.</summary>
    public int RoundTripMs => (int)Math.Round(rttSmoothed * 1000.0);

    /// <summary>Mean change between successive round trips in milliseconds, smoothed (1/16 per probe).</summary>
    public int JitterMs => (int)Math.Round(jitter * 1000.0);

    /// <summary>Share of the recent clock probes (sent at least a second ago, up to 32) never answered, in percent.</summary>
    public float LossPercent
    {
        get
        {
            double due = clock() - 1.0;
            int sent = 0, lost = 0;
            for (int i = 0; i < probeCount; i++)
            {
                if (probes[i].Sent > due) continue;
                sent++;
                if (!probes[i].Answered) lost++;
            }
            return sent == 0 ? 0f : 100f * lost / sent;
        }
    }

    void ResetClock()
    {
        probeNext = probeCount = 0;
        jitter = lastRtt = 0;
        sampleCount = sampleNext = pingsSent = 0;
        nextPingAt = 0;
        clockSynced = false;
        rttSmoothed = 0;
    }

    void PingIfDue(double now)
    {
        if (now < nextPingAt) return;
        // A quick burst first so the clock settles within a fraction of a second.
        nextPingAt = now + (pingsSent < 6 ? 0.1 : Options.PingInterval);
        pingsSent++;
        probes[probeNext] = (now, false);
        probeNext = (probeNext + 1) % LossWindow;
        probeCount = Math.Min(probeCount + 1, LossWindow);
        Send(new PingMessage { ClientTime = now });
    }

    void OnPong(PongMessage pong)
    {
        double now = clock();
        double rtt = now - pong.ClientTime;
        if (rtt < 0 || rtt > 30) return;
        for (int i = 0; i < probeCount; i++)
            if (probes[i].Sent == pong.ClientTime) probes[i].Answered = true;
        if (lastRtt > 0) jitter += (Math.Abs(rtt - lastRtt) - jitter) / 16.0;
        lastRtt = rtt;
        samples[sampleNext] = (rtt, pong.ServerTime + rtt / 2 - now);
        sampleNext = (sampleNext + 1) % ClockSamples;
        sampleCount = Math.Min(sampleCount + 1, ClockSamples);
        var best = samples[0];
        for (int i = 1; i < sampleCount; i++)
            if (samples[i].Rtt < best.Rtt) best = samples[i];
        offset = best.Offset;
        clockSynced = true;
        rttSmoothed = rttSmoothed == 0 ? rtt : rttSmoothed + (rtt - rttSmoothed) * 0.2;
    }
}
