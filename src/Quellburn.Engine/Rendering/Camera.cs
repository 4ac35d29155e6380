using System.Numerics;

namespace Quellburn.Engine;

/// <summary>A view into the scene. The renderer draws enabled cameras by ascending depth.</summary>
public sealed class Camera : Component
{
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.05f;
    public float farClipPlane { get; set; } = 500f;
    public float depth { get; set; }
    /// <summary>Layers this camera draws, as a bit mask.</summary>
    public int cullingMask { get; set; } = ~0;
    /// <summary>Clear to the sky (true) or draw over what earlier cameras drew, depth only (false).</summary>
    public bool clearToSky { get; set; } = true;
    /// <summary>Normalised viewport rectangle (x, y, width, height), origin bottom-left.</summary>
    public Vector4 rect { get; set; } = new(0, 0, 1, 1);
    /// <summary>Colour of the sky this camera clears to instead of the scene's (weather); none keeps the scene's.</summary>
    public Color? backgroundColor { get; set; }

    /// <summary>The camera drawn as the main view (the highest-depth enabled one that clears to sky).</summary>
    public static Camera? main => PeerContext.Current.Scenes.All<Camera>()
        .Where(c => c.isActiveAndEnabled && c.clearToSky).OrderByDescending(c => c.depth).FirstOrDefault();
}

public enum LightKind { Directional, Point }

/// <summary>A light: the sun (directional) or a local point light.</summary>
public sealed class Light : Component
{
    public LightKind kind { get; set; }
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    public float range { get; set; } = 10f;
}

/// <summary>Scene-wide look: sky colours, ambient light and fog. One per peer.</summary>
public sealed class RenderSettings
{
    public Color skyTop { get; set; } = new(0.36f, 0.56f, 0.82f);
    public Color skyHorizon { get; set; } = new(0.78f, 0.84f, 0.90f);
    public Color ambient { get; set; } = new(0.45f, 0.45f, 0.50f);
    public bool fog { get; set; } = true;
    public Color fogColor { get; set; } = new(0.74f, 0.79f, 0.85f);
    public float fogStart { get; set; } = 40f;
    public float fogEnd { get; set; } = 220f;

    public static RenderSettings Current => PeerContext.Current.Get<RenderSettings>();
}
