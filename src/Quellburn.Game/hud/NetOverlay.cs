using System.Globalization;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The frame and network overlay, toggled by F3: a graph of the last frame times, the frame rate, and the
/// ping, loss and jitter to the relay with the interpolation delay the remote players are drawn with.
/// </summary>
public sealed class NetOverlay : Component
{
    public const KeyCode ToggleKey = KeyCode.F3;
    public const int Samples = 120;
    public const float Width = 250, Height = 138;

    /// <summary>Shown while no remote avatar exists: the delay an avatar starts with.</summary>
    const double NoRemoteDelay = 0.37;

    public bool visible;
    /// <summary>Frame times in seconds, oldest first once the ring has wrapped.</summary>
    readonly float[] frames = new float[Samples];
    int next, count;

    readonly Lazy<Texture2D> white = new(() => Texture2D.Solid("overlay.white", new Color32(255, 255, 255)));

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey)) visible = !visible;
        frames[next] = Time.unscaledDeltaTime;
        next = (next + 1) % Samples;
        count = Math.Min(count + 1, Samples);
    }

    /// <summary>Mean frame time over the samples kept, in seconds.</summary>
    public float MeanFrameSeconds
    {
        get
        {
            if (count == 0) return 0;
            float sum = 0;
            for (int i = 0; i < count; i++) sum += frames[i];
            return sum / count;
        }
    }

    /// <summary>The interpolation delay of the remote avatars (the first one found), in seconds.</summary>
    public double InterpolationDelay()
    {
        foreach (var p in Context.Scenes.All<PlayerNetwork>())
            if (!p.IsMine) return p.interpolationBackTime;
        return NoRemoteDelay;
    }

    /// <summary>The overlay's text lines.</summary>
    public string[] Lines()
    {
        float mean = MeanFrameSeconds;
        var c = CultureInfo.InvariantCulture;
        return
        [
            string.Format(c, "FPS {0:0}   frame {1:0.0} ms", mean > 0 ? 1 / mean : 0, mean * 1000),
            string.Format(c, "Ping {0} ms   jitter {1} ms", Network.GetPing(), Network.GetJitter()),
            string.Format(c, "Loss {0:0.0} %   interp {1:0} ms", Network.GetLoss(), InterpolationDelay() * 1000),
        ];
    }

    protected override void OnGUI()
    {
        if (!visible) return;
        GUI.depth = 5;
        GuiScreen.ApplyMatrix();
        var (w, _) = GuiScreen.Size;
        float x = w - Width - 10, y = 190;
        var old = GUI.color;
        GUI.color = new Color(0, 0, 0, 0.6f);
        GUI.DrawTexture(new Rect(x, y, Width, Height), white.Value);
        // The graph: one bar per frame, 33 ms full height, green under 17 ms, yellow under 34, red above.
        const float graphH = 60;
        float barW = Width / Samples;
        for (int i = 0; i < count; i++)
        {
            float s = frames[(next - count + i + Samples) % Samples];
            float bar = Math.Clamp(s / 0.033f, 0.02f, 1f) * graphH;
            GUI.color = s <= 0.0175f ? new Color(0.3f, 0.9f, 0.3f, 0.9f) : s <= 0.034f ? new Color(1f, 0.85f, 0.2f, 0.9f) : new Color(1f, 0.3f, 0.3f, 0.9f);
            GUI.DrawTexture(new Rect(x + i * barW, y + 6 + graphH - bar, MathF.Max(1, barW - 0.3f), bar), white.Value);
        }
        GUI.color = new Color(1, 1, 1, 0.35f);
        GUI.DrawTexture(new Rect(x, y + 6 + graphH / 2, Width, 1), white.Value);
        GUI.color = old;
        var lines = Lines();
        for (int i = 0; i < lines.Length; i++) GUI.Label(new Rect(x + 8, y + 70 + i * 21, Width - 16, 22), lines[i]);
    }
}
