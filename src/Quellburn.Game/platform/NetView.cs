using System.Collections.Concurrent;
using System.Reflection;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// Makes an object networked: it has an object number, an owner, receives remote calls on its components'
/// [RemoteCall] methods and streams the state of its observed component.
/// </summary>
public sealed class NetView : Component
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();
    int id;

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

    /// <summary>Calls a [RemoteCall] method of this object on the target peers.</summary>
    public void RPC(string method, RpcTarget target, params object?[] args) =>
        NetSession.Of(Context).Call(this, method, target, args);

    /// <summary>Runs a received (or local) call. False when no handler of that name accepts those arguments.</summary>
    internal bool Invoke(string method, object?[] args, NetMessageInfo info)
    {
        foreach (var c in gameObject.Components)
        {
            if (c.IsDestroyed) continue;
            var m = MethodCache.GetOrAdd((c.GetType(), method), static k => Find(k.Item1, k.Item2));
            if (m is null) continue;
            var call = Bind(m, args, info);
            if (call is null) return false;
            m.Invoke(c, call);
            return true;
        }
        return false;
    }

    static MethodInfo? Find(Type t, string name) =>
        t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
         .FirstOrDefault(m => m.Name == name && m.IsDefined(typeof(RemoteCallAttribute), true));

    static object?[]? Bind(MethodInfo m, object?[] args, NetMessageInfo info)
    {
        var ps = m.GetParameters();
        bool wantsInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(NetMessageInfo);
        int n = wantsInfo ? ps.Length - 1 : ps.Length;
        if (args.Length != n) return null;
        var bound = new object?[ps.Length];
        for (int i = 0; i < n; i++)
        {
            var a = args[i];
            var want = ps[i].ParameterType;
            if (a is null ? want.IsValueType : !want.IsInstanceOfType(a)) return null;
            bound[i] = a;
        }
        if (wantsInfo) bound[^1] = info;
        return bound;
    }
}
