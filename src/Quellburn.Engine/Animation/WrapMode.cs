namespace Quellburn.Engine;

/// <summary>What a clip does when its time runs past either end.</summary>
public enum WrapMode
{
    /// <summary>Use the clip's own mode (a clip left at Default plays once).</summary>
    Default = 0,
    /// <summary>Stops at the end and rewinds; the last pose stays on the bones.</summary>
    Once = 1,
    Loop = 2,
    PingPong = 4,
    /// <summary>Holds the last frame and keeps playing until stopped.</summary>
    ClampForever = 8,
}

/// <summary>Which other clips a Play or CrossFade stops.</summary>
public enum PlayMode
{
    StopSameLayer = 0,
    StopAll = 4,
}
