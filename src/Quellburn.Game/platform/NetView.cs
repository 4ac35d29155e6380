using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// Makes an object networked: it has an object number, an owner, runs remote calls through the handlers its
/// <see cref="IRemoteCalls"/> components bind, and streams the state of its observed component.
/// </summary>
public sealed class NetView : Component
{
    int id;
    // Handlers by call number; built from the components when first needed, again when they change.
    CallBinding?[] table = [];
    int boundComponents = -1;

    /// <summary>The object number; fixed numbers (100, 166) are set by the scene, others by the service.</summary>
    public int viewID
    {
        get => id;
        set
        {
            if (id == value) return;
            if (id != 0) NetSession.Of(Context).Unregister(this);
            id = value;
            if (id != 0 && awake) NetSession.Of(Context).Register(this);
        }
    }

    bool awake;

    /// <summary>Actor number of the owner; 0 for objects that belong to the room.</summary>
    public int ownerId { get; internal set; }

    public string templateName { get; internal set; } = "";

    /// <summary>This peer controls the object: its owner, or the master for room objects.</summary>
    public bool isMine
    {
        get
        {
            var s = NetSession.Of(Context);
            return ownerId == 0 ? s.IsMasterClient || !s.InRoom : ownerId == s.LocalId;
        }
    }

    public NetPlayer? owner => NetSession.Of(Context).Player(ownerId);

    /// <summary>The component whose state is streamed; the first <see cref="INetSerializable"/> when not set.</summary>
    public INetSerializable? observed { get; set; }

    protected override void Awake()
    {
        awake = true;
        observed ??= gameObject.GetComponent<INetSerializable>();
        if (id != 0) NetSession.Of(Context).Register(this);
    }

    protected override void OnDestroy()
    {
        if (id != 0) NetSession.Of(Context).Unregister(this);
    }

    /// <summary>Sends a call of the catalogue to the target peers of this object (for All, runs it here at once too).</summary>
    public void RPC<TArgs>(NetCall<TArgs> call, RpcTarget target, TArgs args) where TArgs : struct, ICallArgs<TArgs> =>
        NetSession.Of(Context).Call(this, call, target, args);

    public void RPC(NetCall<NoArgs> call, RpcTarget target) => RPC(call, target, default(NoArgs));

    /// <summary>Runs a local-only call on this peer's copy; false when nothing here handles it.</summary>
    public bool RunLocal<TArgs>(LocalCall<TArgs> call, TArgs args) where TArgs : struct
    {
        if (Handler(call.Number) is not LocalBinding<TArgs> b) return false;
        using (Context.Enter()) b.Run(args);
        return true;
    }

    public bool RunLocal(LocalCall<NoArgs> call) => RunLocal(call, default(NoArgs));

    /// <summary>The calls this object's components handle.</summary>
    public IReadOnlyList<NetCall> HandledCalls
    {
        get
        {
            Handler(0);
            return table.Where(b => b is not null && !b.Owner.IsDestroyed).Select(b => b!.Call).ToList();
        }
    }

    /// <summary>The live handler of a call number, or null.</summary>
    internal CallBinding? Handler(int number)
    {
        if (boundComponents != gameObject.Components.Count) Rebuild();
        var b = (uint)number < (uint)table.Length ? table[number] : null;
        if (b is not null && b.Owner.IsDestroyed)
        {
            Rebuild();
            b = (uint)number < (uint)table.Length ? table[number] : null;
            if (b is not null && b.Owner.IsDestroyed) b = null;
        }
        return b;
    }

    void Rebuild()
    {
        table = [];
        boundComponents = gameObject.Components.Count;
        var binder = new CallBinder(this);
        var components = gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || c is not IRemoteCalls handlers) continue;
            binder.owner = c;
            handlers.BindCalls(binder);
        }
    }

    internal void Bind(CallBinding b)
    {
        int n = b.Call.Number;
        // Handlers bind in rising number order: growing by one each time would copy the table for every call.
        if (n >= table.Length) Array.Resize(ref table, Math.Max(n + 1, Math.Max(16, table.Length * 2)));
        if (table[n] is { } taken)
        {
            // One handler per call and object: a second one is a mistake, and the first keeps it.
            Context.Log.Write($"Call {b.Call.Name} bound twice on {gameObject.name}: {taken.Owner.GetType().Name} keeps it, {b.Owner.GetType().Name} ignored");
            return;
        }
        table[n] = b;
    }
}
