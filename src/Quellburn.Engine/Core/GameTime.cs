namespace Quellburn.Engine;

/// <summary>Per-peer clock. Scaled time drives the game; real time only counts frames' wall (or simulated) length.</summary>
public sealed class GameTime
{
    float frameDelta;
    bool inFixed;
    internal float fixedAccumulator;

    public float fixedDeltaTime { get; set; } = 0.02f;
    public float timeScale { get; set; } = 1f;
    /// <summary>Longest frame the game is allowed to see; longer gaps are cut to this.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled length of this frame, or the fixed step while a physics step runs.</summary>
    public float deltaTime => inFixed ? fixedDeltaTime * timeScale : frameDelta;
    public float unscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the peer started, at the start of this frame (or of this fixed step).</summary>
    public float time => inFixed ? fixedTime : frameTime;
    public float fixedTime { get; private set; }
    float frameTime;
    public float realtimeSinceStartup { get; private set; }
    public int frameCount { get; internal set; }
    public bool InFixedStep => inFixed;

    internal void BeginFrame(float realDelta)
    {
        realDelta = MathF.Max(0, realDelta);
        unscaledDeltaTime = realDelta;
        realtimeSinceStartup += realDelta;
        frameDelta = MathF.Min(realDelta, maximumDeltaTime) * timeScale;
        frameTime += frameDelta;
    }

    internal void BeginFixedStep() => inFixed = true;

    internal void EndFixedStep()
    {
        inFixed = false;
        fixedTime += fixedDeltaTime * timeScale;
    }
}
