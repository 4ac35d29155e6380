namespace Quellburn.Net.Server;

/// <summary>One key of a property write as the relay received it, with who sent it.</summary>
/// <param name="AtCreation">The key is one of the properties the room is created with, written by its creator.</param>
public readonly record struct PropertyWrite(int TargetActor, int Writer, bool WriterIsMaster, string Key, object? Value, bool AtCreation = false)
{
    /// <summary>The room table (rather than a player's).</summary>
    public bool IsRoomTable => TargetActor == 0;
    public bool WriterIsTarget => TargetActor == Writer;
    /// <summary>The room has a referee (which is then its master): the rules may leave the counts to it alone.</summary>
    public bool RoomHasReferee { get; init; }
}

/// <summary>Decides whether the relay applies one key of a write; a write is applied whole or not at all.</summary>
public delegate bool PropertyWritePolicy(in PropertyWrite write);

/// <summary>A networked object a player asks the relay to create, with what that player already has live.</summary>
/// <param name="LiveOfTemplate">Objects of the same template this player owns that are not destroyed yet.</param>
public readonly record struct ObjectCreation(int Actor, bool ActorIsMaster, string Template, int ViewId, int LiveOfTemplate);

/// <summary>Decides whether the relay creates an object; a refused creation reaches nobody.</summary>
public delegate bool ObjectCreationPolicy(in ObjectCreation creation);
