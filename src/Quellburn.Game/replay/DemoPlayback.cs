using System.Collections.Immutable;
using Quellburn.Engine;
using Quellburn.Net.Replay;

namespace Quellburn.Game;

/// <summary>
/// Drives a demo: the replay clock (pause, speed 0.25× to 4×, seek), the timeline's markers, and on a
/// desktop the camera (free, or following a player in first or third person) and the timeline bar.
/// The peer's own time runs at the playback speed, so the world moves as fast as the recording.
/// </summary>
public sealed partial class DemoPlayback : Component
{
    public static readonly ImmutableArray<float> Speeds = [0.25f, 0.5f, 1f, 2f, 4f];

    ReplayTransport? transport;
    public DemoHeader? header;
    public List<DemoMarker> markers = new();
    public int speedIndex = 2;
    public bool paused;
    /// <summary>Someone watches (a desktop): keys, camera and the timeline bar are on.</summary>
    public bool interactive;

    public float Speed => Speeds[speedIndex];
    public ReplayTransport? Transport => transport;
    public bool AtEnd => transport?.AtEnd ?? true;
    /// <summary>Seconds from the demo's start to where it is now.</summary>
    public double Position => transport is null ? 0 : transport.Now - transport.Stream.StartTime;
    public double Length => transport?.Stream.Duration ?? 0;

    Quellburn.Net.NetClient? client;
    int heldFrames;

    public void Begin(ReplayTransport t, Quellburn.Net.NetClient c, DemoHeader? h)
    {
        transport = t;
        client = c;
        header = h;
        t.HoldAfterRebuild = true;
        markers = DemoTimeline.Build(t.Stream);
    }

    /// <summary>Jumps to <paramref name="seconds"/> from the demo's start.</summary>
    public void Seek(double seconds)
    {
        if (transport is null) return;
        transport.Seek(transport.Stream.StartTime + seconds);
    }

    public void SetSpeed(float speed)
    {
        int best = 0;
        for (int i = 1; i < Speeds.Length; i++)
            if (MathF.Abs(Speeds[i] - speed) < MathF.Abs(Speeds[best] - speed)) best = i;
        speedIndex = best;
    }

    public void Faster() => speedIndex = Math.Min(Speeds.Length - 1, speedIndex + 1);
    public void Slower() => speedIndex = Math.Max(0, speedIndex - 1);
    public void TogglePause() => paused = !paused;

    protected override void Update()
    {
        if (transport is null) return;
        Time.timeScale = paused ? 0f : Speed;
        if (transport.Holding)
        {
            // The room was rebuilt: once the map's controller is up and every object of the snapshot was
            // created and started (a frame later), its recent calls and the stream go on.
            bool ready = RoomController() is not null && client is { IsMessageQueueRunning: true, QueuedMessages: 0 };
            heldFrames = ready ? heldFrames + 1 : 0;
            if (heldFrames >= 2)
            {
                heldFrames = 0;
                transport.Release();
            }
        }
        else if (!paused) transport.Advance(MathF.Min(Time.unscaledDeltaTime, 1f / 3f) * Speed);
        if (interactive) Controls();
    }

    RoomController? RoomController() => Context.Scenes.FindObjectOfType<RoomController>();

    protected override void LateUpdate()
    {
        if (interactive) PlaceCamera();
    }
}
