namespace Quellburn.Net.Protocol;

/// <summary>Size limits the server enforces on everything a client sends; the client checks the same limits before sending.</summary>
public static class NetLimits
{
    /// <summary>Longest player, room, property key and template name, in characters.</summary>
    public const int MaxNameLength = 32;
    /// <summary>Largest encoded property value or string argument, in bytes.</summary>
    public const int MaxValueBytes = 1024;
    /// <summary>Largest message a client may send, in bytes.</summary>
    public const int MaxMessageBytes = 64 * 1024;
    /// <summary>
    /// Largest message a client accepts from the server, in bytes. The joined message carries every table of
    /// the room; the table limits below keep it under this for the largest room.
    /// </summary>
    public const int MaxServerMessageBytes = 256 * 1024;
    /// <summary>Largest state record payload, in bytes.</summary>
    public const int MaxStateRecordBytes = 255;
    /// <summary>Highest remote-call number.</summary>
    public const int MaxCallNumber = 4095;
    /// <summary>Largest remote-call payload, in bytes.</summary>
    public const int MaxCallPayloadBytes = 4096;
    public const int MaxKeysPerWrite = 64;
    /// <summary>Most keys a room or player table holds.</summary>
    public const int MaxKeysPerTable = 64;
    /// <summary>Largest encoded room table (keys and values), in bytes.</summary>
    public const int MaxRoomTableBytes = 8 * 1024;
    /// <summary>Largest encoded player table, in bytes: 255 of them and the room's table fit one joined message.</summary>
    public const int MaxPlayerTableBytes = 768;
    /// <summary>Largest encoded set of a room's lobby-listed properties, in bytes: one room always fits one list page.</summary>
    public const int MaxLobbyPropertiesBytes = 512;
    public const int MaxPlayersPerRoom = 255;
    /// <summary>View ids below this are fixed objects that exist on every peer; above it, view id / this = owner's actor number.</summary>
    public const int ViewIdsPerActor = 1000;
}
