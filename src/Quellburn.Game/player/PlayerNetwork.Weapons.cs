using Quellburn.Engine;

namespace Quellburn.Game;

public sealed partial class PlayerNetwork
{
    // ---- senders, owning peer ----

    public void FireSingleRemote() => View?.RPC(RemoteCalls.FireRemoteRPC, RpcTarget.Others);

    public void FireSingleRemoteC4Fire() => View?.RPC(RemoteCalls.FireRemoteRPCC4Fire, RpcTarget.All);

    public void FireSingleRemoteC4Idle() => View?.RPC(RemoteCalls.FireRemoteRPCC4Idle, RpcTarget.Others);

    public void DoReload() => View?.RPC(RemoteCalls.DoReloadRemote, RpcTarget.Others);

    // ---- handlers: the copy shows what its owner's weapon did ----

    // Only the owner's weapons send these, and only to copies: on the owner a replayed shot would be a
    // real one (ammunition and damage), so anything else is a forgery.
    bool FromOwner(NetMessageInfo info) => !IsMine && (View is not { } v || info.senderId == v.ownerId);

    void FireRemoteRPC(NetMessageInfo info)
    {
        if (FromOwner(info)) playerWeapons?.FireRemote();
    }

    void FireRemoteRPCC4Fire(NetMessageInfo info)
    {
        if (FromOwner(info)) playerWeapons?.FireRemoteC4();
    }

    void FireRemoteRPCC4Idle(NetMessageInfo info)
    {
        if (FromOwner(info)) playerWeapons?.IdleRemoteC4();
    }

    void DoReloadRemote(NetMessageInfo info)
    {
        if (FromOwner(info)) playerWeapons?.ReloadRemoteCopy();
    }
}
