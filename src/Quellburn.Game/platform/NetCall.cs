using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>One entry of the remote-call catalogue: a stable number on the wire and a name for logs.</summary>
public abstract class NetCall
{
    private protected NetCall(int number, string name, bool onWire)
    {
        Number = number;
        Name = name;
        OnWire = onWire;
    }

    public int Number { get; }
    public string Name { get; }
    /// <summary>False for calls that run only where they are invoked: the wire never reaches them.</summary>
    public bool OnWire { get; }
    public abstract Type ArgsType { get; }
    public override string ToString() => Name;
}

/// <summary>A call peers send each other, with its argument record.</summary>
public sealed class NetCall<TArgs>(int number, string name) : NetCall(number, name, true)
    where TArgs : struct, ICallArgs<TArgs>
{
    public override Type ArgsType => typeof(TArgs);

    /// <summary>The record reads these bytes back without refusing them.</summary>
    internal bool Accepts(ReadOnlySpan<byte> payload)
    {
        var r = new CallReader(payload);
        TArgs.Read(ref r);
        return r.Complete;
    }
}

/// <summary>A call each peer runs on its own copies only (<see cref="NetView.RunLocal{TArgs}"/>).</summary>
public sealed class LocalCall<TArgs>(int number, string name) : NetCall(number, name, false)
    where TArgs : struct
{
    public override Type ArgsType => typeof(TArgs);
}

/// <summary>A component that handles remote calls binds its handlers here, once per networked object.</summary>
public interface IRemoteCalls
{
    void BindCalls(CallBinder calls);
}

/// <summary>Collects the handlers of one networked object's components into its dispatch table.</summary>
public sealed class CallBinder
{
    readonly NetView view;
    internal Component? owner;

    internal CallBinder(NetView view) => this.view = view;

    public void On<TArgs>(NetCall<TArgs> call, Action<TArgs, NetMessageInfo> handler) where TArgs : struct, ICallArgs<TArgs> =>
        view.Bind(new WireBinding<TArgs>(call, owner!, handler));

    public void On(NetCall<NoArgs> call, Action<NetMessageInfo> handler) => On(call, (NoArgs _, NetMessageInfo info) => handler(info));

    public void On(NetCall<NoArgs> call, Action handler) => On(call, (NoArgs _, NetMessageInfo _) => handler());

    public void On<TArgs>(LocalCall<TArgs> call, Action<TArgs> handler) where TArgs : struct =>
        view.Bind(new LocalBinding<TArgs>(call, owner!, handler));

    public void On(LocalCall<NoArgs> call, Action handler) => On(call, (NoArgs _) => handler());
}

/// <summary>A bound handler: the call it takes and the component it belongs to.</summary>
abstract class CallBinding(NetCall call, Component owner)
{
    public NetCall Call { get; } = call;
    public Component Owner { get; } = owner;
}

abstract class WireBinding(NetCall call, Component owner) : CallBinding(call, owner)
{
    /// <summary>Decodes the arguments and runs the handler; false (handler not run) when the record refuses them.</summary>
    public abstract bool Run(ReadOnlySpan<byte> payload, NetMessageInfo info);
}

sealed class WireBinding<TArgs>(NetCall call, Component owner, Action<TArgs, NetMessageInfo> handler) : WireBinding(call, owner)
    where TArgs : struct, ICallArgs<TArgs>
{
    public override bool Run(ReadOnlySpan<byte> payload, NetMessageInfo info)
    {
        TArgs args;
        try
        {
            var r = new CallReader(payload);
            args = TArgs.Read(ref r);
            if (!r.Complete) return false;
        }
        catch (Exception)
        {
            return false;
        }
        handler(args, info);
        return true;
    }
}

sealed class LocalBinding<TArgs>(NetCall call, Component owner, Action<TArgs> handler) : CallBinding(call, owner)
    where TArgs : struct
{
    public void Run(TArgs args) => handler(args);
}
