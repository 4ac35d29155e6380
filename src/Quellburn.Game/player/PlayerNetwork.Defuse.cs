using Quellburn.Engine;

namespace Quellburn.Game;

public sealed partial class PlayerNetwork
{
    /// <summary>The local player's defuse completed: every peer learns it, the bomb's owner acts on it.</summary>
    public void DiffuseC4()
    {
        if (!IsMine) return;
        View?.RPC(RemoteCalls.DiffuseC4Now, RpcTarget.All);
    }

    void DiffuseC4Now() => GameSettings.C4Diffuse = true;
}
