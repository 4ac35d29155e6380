using System.Numerics;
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

    void DiffuseC4Now(NetMessageInfo info)
    {
        // Only the defuser's own peer announces its defuse, and only a living counter-terrorist standing
        // at a ticking bomb (as this peer sees it) can have made one: the master acts on nothing else.
        if (View is { } v && info.senderId != v.ownerId) return;
        if (!CanDefuse) return;
        GameSettings.C4Diffuse = true;
    }

    /// <summary>This avatar may defuse now: alive, in team 1, inside a ticking bomb's zone on this peer.</summary>
    public bool CanDefuse =>
        !playerKilled && playerTeam == 1 && GameSettings.C4on && GameSettings.currentGameMode == GameModes.Normal
        && fpsController is { Diffusetg: true };

    /// <summary>
    /// The carrier died before a plant: the others drop the box from their copy of it. A peer that is both
    /// the carrier's and the room's owner hears the call from nobody it trusts, so it drops its own.
    /// </summary>
    void DropBomb()
    {
        View?.RPC(RemoteCalls.BoxC4Fire, RpcTarget.Others);
        if (IsMine && Network.isMasterClient && Network.playerList.Count > 1) DropBox();
    }

    void BoxC4Fire(NetMessageInfo info)
    {
        // Every peer that saw the death sends it; only the master (who decides deaths, and whose call may
        // come before its own death notice) and the dead carrier's own peer (about a death seen here) are
        // believed, and only before any plant.
        bool fromMaster = info.sender is { isMasterClient: true };
        bool fromOwner = View is { } v && info.senderId == v.ownerId && playerKilled;
        if (!(fromMaster || fromOwner) || !GameSettings.Bomb.CanDrop || GameSettings.currentGameMode != GameModes.Normal) return;
        DropBox();
    }

    /// <summary>Throws the bomb box from this avatar, replacing any box already lying about.</summary>
    void DropBox()
    {
        GameObject.Destroy(GameObject.Find(BombTemplates.DroppedBox + "(Clone)"));
        if (C4Box4 is null) return;
        var from = ThrowPoint ?? transform;
        var box = C4Box4.Instantiate(transform.position, transform.rotation);
        box.transform.position = from.position;
        box.transform.rotation = from.rotation;
        box.SetActive(true);
        box.GetComponent<Rigidbody>()?.AddRelativeForce(new Vector3(0, UpwardThrowForce, ForwardThrowForce), ForceMode.Impulse);
    }
}
