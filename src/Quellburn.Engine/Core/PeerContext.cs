namespace Quellburn.Engine;

/// <summary>
/// Everything one peer owns: clock, random source, preferences, input, scenes, log and the slots that
/// higher layers attach (blackboard, network client, physics world). A desktop process has one; a test
/// steps several of them on one thread, each made current in turn. Nothing mutable in the game is static:
/// the static facades (<see cref="Time"/>, <see cref="Rand"/>, <see cref="Prefs"/>, ...) resolve here.
/// </summary>
public sealed partial class PeerContext
{
    [ThreadStatic] static PeerContext? current;
    // The component whose step the scene manager is running on this thread (debug builds only).
    [ThreadStatic] static Component? running;

    readonly object?[] slots = new object?[SlotIds.Capacity];

    public PeerContext(string name = "peer", int? seed = null, Preferences? preferences = null)
    {
        Name = name;
        Time = new GameTime();
        Random = new GameRandom(seed ?? System.Random.Shared.Next());
        Prefs = preferences ?? new Preferences(null, null);
        Log = new EngineLog(name);
        Prefs.Log = Log;
        Input = new InputState();
        Screen = new ScreenState();
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry();
        GuiSystem.Install(this);
    }

    public string Name { get; }
    public GameTime Time { get; }
    public GameRandom Random { get; }
    public Preferences Prefs { get; }
    public EngineLog Log { get; }
    public InputState Input { get; }
    public ScreenState Screen { get; }
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; }

    long transformStamp;

    /// <summary>A number larger than any handed out before, for transform change stamps.</summary>
    internal long NextTransformStamp() => ++transformStamp;

    /// <summary>Hooks other layers register at fixed moments of the frame.</summary>
    public FrameHooks Hooks { get; } = new();

    /// <summary>
    /// The context of the peer being stepped on this thread. In debug builds it also checks that the
    /// component whose step is running belongs to that peer: a static facade read from one peer's
    /// component while another peer is current would read or write the wrong peer's state.
    /// </summary>
    public static PeerContext Current
    {
        get
        {
            var c = current ?? throw new InvalidOperationException("No peer context is current on this thread.");
            CheckRunningOwner(c);
            return c;
        }
    }

    public static PeerContext? CurrentOrNull => current;

    /// <summary>The component whose step is running on this thread; null between steps and in release builds.</summary>
    public static Component? RunningComponent => running;

    [System.Diagnostics.Conditional("DEBUG")]
    static void CheckRunningOwner(PeerContext c)
    {
        if (running is { } r && r.gameObject.Context != c) throw new PeerContextMismatchException(r, c);
    }

    /// <summary>Records <paramref name="c"/> as the running component; returns the one to restore after its step.</summary>
    internal static Component? BeginStep(Component c)
    {
        var outer = running;
        running = c;
        return outer;
    }

    internal static void EndStep(Component? outer) => running = outer;

    /// <summary>
    /// Makes this context current until the returned scope is disposed. Entering is an explicit switch of
    /// peer, so no component counts as running inside it until its scene manager starts one.
    /// </summary>
    public Scope Enter()
    {
        var scope = new Scope(current, running);
        current = this;
        running = null;
        return scope;
    }

    /// <summary>A typed per-context slot, created on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        int id = SlotIds.Of<T>();
        return (T)(slots[id] ??= new T());
    }

    public T? Find<T>() where T : class => slots[SlotIds.Of<T>()] as T;

    public void Set<T>(T? value) where T : class => slots[SlotIds.Of<T>()] = value;

    public readonly struct Scope : IDisposable
    {
        readonly PeerContext? previous;
        readonly Component? previousRunning;

        internal Scope(PeerContext? previous, Component? previousRunning)
        {
            this.previous = previous;
            this.previousRunning = previousRunning;
        }

        public void Dispose()
        {
            current = previous;
            running = previousRunning;
        }
    }

    static class SlotIds
    {
        public const int Capacity = 64;
        static int next;
        public static int Of<T>() => Id<T>.Value;

        static class Id<T>
        {
            // Type-to-index mapping is process-wide but immutable once assigned.
            public static readonly int Value = Assign();
        }

        static int Assign()
        {
            int id = Interlocked.Increment(ref next) - 1;
            if (id >= Capacity) throw new InvalidOperationException("Too many context slot types.");
            return id;
        }
    }
}

/// <summary>Callbacks at the frame's fixed moments, in the order <see cref="PeerContext.Frame"/> runs them.</summary>
public sealed class FrameHooks
{
    /// <summary>Network dispatch, first in the frame.</summary>
    public List<Action> Dispatch { get; } = new();
    /// <summary>After the components' physics step, once per fixed step (moves bodies, fires triggers).</summary>
    public List<Action<float>> PhysicsStep { get; } = new();
    /// <summary>Clip players, after the per-frame steps and routines and before the after-all steps.</summary>
    public List<Action> Animate { get; } = new();
    /// <summary>After the after-all steps (state-stream send tick).</summary>
    public List<Action> AfterLateUpdate { get; } = new();
    /// <summary>GUI passes; when empty, each active component's GUI step runs once.</summary>
    public List<Action> Gui { get; } = new();
    /// <summary>Drawing of the 3D scene and the canvas, before the GUI passes (desktop only).</summary>
    public List<Action> Draw { get; } = new();
    /// <summary>Presenting the finished frame (desktop only), after end-of-frame routines.</summary>
    public List<Action> Present { get; } = new();
}
