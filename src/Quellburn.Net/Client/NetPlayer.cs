namespace Quellburn.Net;

/// <summary>One player of the current room as this peer knows it.</summary>
public sealed class NetPlayer
{
    readonly NetRoom room;

    internal NetPlayer(NetRoom room, int actorNumber, string nickName, PropertyTable properties, bool isLocal)
    {
        this.room = room;
        ActorNumber = actorNumber;
        NickName = nickName;
        Table = properties;
        IsLocal = isLocal;
    }

    /// <summary>Number the room gave the player when it joined; unique within the room, never reused.</summary>
    public int ActorNumber { get; }
    public string NickName { get; }
    public bool IsLocal { get; }
    public bool IsMaster => room.MasterActorNumber == ActorNumber;
    /// <summary>The player's property table as last echoed by the server.</summary>
    public IReadOnlyDictionary<string, object?> Properties => Table;
    internal PropertyTable Table { get; }

    public override string ToString() => $"#{ActorNumber} {NickName}";
}
