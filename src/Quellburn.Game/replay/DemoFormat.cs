using System.Collections.Immutable;
using Quellburn.Net.Protocol;

namespace Quellburn.Game;

/// <summary>Who was in the room when a demo began.</summary>
public readonly record struct DemoPlayer(int Actor, string Name, int Team);

/// <summary>The uncompressed header of a demo file: what a list of demos shows without reading the stream.</summary>
public sealed record DemoHeader(string RelayVersion, string GameVersion, string Room, string Map, string Mode,
    DateTime StartedUtc, double StartTime, ImmutableArray<DemoPlayer> Players);

/// <summary>
/// Constants and shared pieces of the demo file format (described in README.md beside this file): the
/// magic, the format version, block kinds, limits a reader enforces, and the CRC-32 of each block.
/// </summary>
public static class DemoFormat
{
    /// <summary>First bytes of every demo file.</summary>
    public static ReadOnlySpan<byte> Magic => "QBDEMO\r\n"u8;
    /// <summary>The format this build writes and the newest it reads.</summary>
    public const ushort Version = 1;
    public const string Extension = ".qbdemo";

    public const byte DataBlock = 1, EndBlock = 2;
    public const byte MessageEntry = 1, SnapshotEntry = 2;
    /// <summary>Entry times are kept in steps of 100 µs from the block's base time.</summary>
    public const double TimeStep = 1e-4;

    /// <summary>A block is closed once it holds this much, or <see cref="BlockSeconds"/> after it began.</summary>
    public const int BlockBytes = 128 * 1024;
    public const double BlockSeconds = 5;

    public const int MaxHeaderBytes = 64 * 1024;
    /// <summary>Largest block, packed or raw: a reader refuses more rather than allocate on a corrupted length.</summary>
    public const int MaxBlockBytes = 32 * 1024 * 1024;
    public const int MaxEntryBytes = NetLimits.MaxServerMessageBytes;

    static readonly ImmutableArray<uint> Table = [.. Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    })];

    /// <summary>CRC-32 (the polynomial of zip and PNG).</summary>
    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = Table[(int)((c ^ b) & 0xFF)] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>A room name fit for a file name: letters, digits, '-' and '_' only, at most 32 characters.</summary>
    public static string SafeName(string room)
    {
        var chars = room.Trim().Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').Take(32).ToArray();
        string s = new string(chars).Trim('_');
        return s.Length == 0 ? "room" : s;
    }
}

/// <summary>A demo that cannot be played: which file, what is wrong with it.</summary>
public sealed class DemoFileException(string message) : Exception(message);
