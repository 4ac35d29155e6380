namespace Quellburn.Bench;

/// <summary>Runs a measurement as the dedicated relay serves: no blocking full collections, the old mode restored after.</summary>
static class LowLatencyGc
{
    public static int Run(Func<int> measure)
    {
        var previousMode = System.Runtime.GCSettings.LatencyMode;
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        try
        {
            return measure();
        }
        finally
        {
            System.Runtime.GCSettings.LatencyMode = previousMode;
        }
    }
}
