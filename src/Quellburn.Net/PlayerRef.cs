namespace Quellburn.Net;

/// <summary>A property value that refers to one player of the room, carried as the player's actor number.</summary>
public readonly record struct PlayerRef(int ActorNumber)
{
    public override string ToString() => $"Player#{ActorNumber}";
}
