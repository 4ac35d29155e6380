namespace Quellburn.Engine;

/// <summary>
/// An image effect on a camera: each new picture is blended with what was shown before, so movement
/// leaves trails. 0 is off; towards 1 the old picture lingers longer. The desktop renderer applies the
/// strongest blur among the enabled cameras to the whole 3D view.
/// </summary>
public sealed class MotionBlur : Component
{
    float amount;

    /// <summary>Share of the previous picture kept each frame, 0 to 0.95.</summary>
    public float blurAmount
    {
        get => amount;
        set => amount = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.95f) : amount;
    }
}
