/*
 * Packs a room's messages and snapshots into a demo file that DemoReader can read. The first
 * snapshot makes Open create the file and write the header; from then on each Add appends an entry
 * to the raw buffer, and FlushBlock compresses and writes that buffer once it is large or old
 * enough. Close writes what is left and the end block, then releases the file. Two fields steer
 * it: file is null before the first snapshot and after the end, and finished stops further
 * entries.
 */
using System.Buffers.Binary;
using System.Collections.Immutable;
using System.IO.Compression;
using Quellburn.Net.Protocol;
using Quellburn.Net.Protocol.Messages;
using Quellburn.Net.Replay;

namespace Quellburn.Game;

/// <summary>
/// Writes one recorded room to a new demo file: the header once the first snapshot shows who is there,
/// then the stream in independently compressed blocks, each written out as soon as it closes, so a crash
/// loses at most the last few seconds. The file is created new (never an existing one opened) and never
/// rewritten; the end block marks it finished.
/// </summary>
public sealed class DemoWriter : IReplaySink, IDisposable
{
    readonly string directory, room, gameVersion, relayVersion;
    readonly Func<DateTime> utcNow;
    /// <summary>
    /// Holds the open block, uncompressed, and is reused for the next one; the extra 4096 leaves
    /// room for the entry that crosses the block limit.
    /// </summary>
    readonly NetWriter raw = new(DemoFormat.BlockBytes + 4096);
    FileStream? file;
    double blockBase, blockStartedAt;
    /// <summary>
    /// Ticks from blockBase to the last entry, which the next entry's distance is measured from.
    /// </summary>
    long lastTicks;
    bool finished;

    public DemoWriter(string directory, string room, string gameVersion, string relayVersion, Func<DateTime>? utcNow = null)
    {
        this.directory = directory;
        this.room = room;
        this.gameVersion = gameVersion;
        this.relayVersion = relayVersion;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>The file being written, once the first snapshot came.</summary>
    public string? Path { get; private set; }
    /// <summary>The end block is written (or the recording was given up).</summary>
    public bool IsFinished => finished;
    /// <summary>Bytes written to the file so far.</summary>
    public long BytesWritten => file?.Position ?? bytesAtClose;
    /// <summary>
    /// Keeps BytesWritten valid after Dispose, when the stream's position can't be asked any more.
    /// </summary>
    long bytesAtClose;

    /// <summary>
    /// Messages before the first snapshot are dropped: there is no file yet, and a replay could not
    /// start from them.
    /// </summary>
    public void Add(in ReplayMessage message)
    {
        if (file is null || finished) return;
        Entry(message.Time, DemoFormat.MessageEntry);
        raw.WriteByte((byte)message.Channel);
        Bytes(message.Data);
        // The age is checked only when a message arrives, so a quiet room can keep a block open
        // for longer than BlockSeconds.
        if (raw.Length >= DemoFormat.BlockBytes || message.Time - blockStartedAt >= DemoFormat.BlockSeconds) FlushBlock();
    }

    /// <summary>
    /// Writes the joined data, then three lists, each with its count in front;
    /// DemoReader.ReadEntries reads them in this order.
    /// </summary>
    public void Add(ReplaySnapshot snapshot)
    {
        if (finished) return;
        if (file is null) Open(snapshot);
        Entry(snapshot.Time, DemoFormat.SnapshotEntry);
        Bytes(snapshot.Joined);
        raw.WriteVarUInt((uint)snapshot.Cached.Count);
        foreach (var d in snapshot.Cached) Bytes(d);
        raw.WriteVarUInt((uint)snapshot.State.Count);
        foreach (var d in snapshot.State) Bytes(d);
        raw.WriteVarUInt((uint)snapshot.Calls.Count);
        foreach (var d in snapshot.Calls) Bytes(d);
        if (raw.Length >= DemoFormat.BlockBytes) FlushBlock();
    }

    /// <summary>
    /// Only the first call acts. If no snapshot ever came, no file is made, and a later one is
    /// ignored.
    /// </summary>
    public void Close(double time)
    {
        if (finished) return;
        finished = true;
        if (file is null) return;
        try
        {
            // The open data block goes out first, because the reader stops at the end block.
            FlushBlock();
            var end = new byte[8];
            BinaryPrimitives.WriteDoubleLittleEndian(end, time);
            WriteBlock(DemoFormat.EndBlock, end);
            file.Flush();
        }
        finally { Dispose(); }
    }

    /// <summary>
    /// Without Close before it, this drops the entries still in the buffer and writes no end block,
    /// so the reader reports the demo as not finished.
    /// </summary>
    public void Dispose()
    {
        if (file is null) return;
        bytesAtClose = file.Position;
        file.Dispose();
        file = null;
        finished = true;
    }

    void Open(ReplaySnapshot first)
    {
        var joined = (JoinedMessage)MessageCodec.Decode(first.Joined, NetLimits.MaxServerMessageBytes);
        var props = joined.RoomProperties;
        var players = joined.Players.Select(p => new DemoPlayer(p.Actor, p.Name, p.Properties.TryGetValue(PlayerKeys.Team, out var t) && t is int team ? team : 0)).ToImmutableArray();
        var started = utcNow();
        var header = new DemoHeader(relayVersion, gameVersion, joined.RoomName, props.TryGetValue(RoomKeys.MapName, out var m) ? m as string ?? "" : "",
            props.TryGetValue(RoomKeys.GameMode, out var g) ? g as string ?? "" : "", started, first.Time, players);

        Directory.CreateDirectory(directory);
        string stem = $"{started:yyyyMMdd-HHmmss}-{DemoFormat.SafeName(room)}";
        // CreateNew fails on an existing file, so a second match in the same second gets the
        // suffix -2, and so on. The catch lets go of the name only if that file exists; other
        // errors, or a clash on the 100th name, reach the caller.
        for (int n = 1; file is null; n++)
        {
            string path = System.IO.Path.Combine(directory, (n == 1 ? stem : $"{stem}-{n}") + DemoFormat.Extension);
            try
            {
                // Others may read the file while it is being recorded, but not write to it.
                file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 64 * 1024);
                Path = path;
            }
            catch (IOException) when (File.Exists(path) && n < 100) { }
        }
        file.Write(DemoFormat.Magic);
        Span<byte> version = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(version, DemoFormat.Version);
        file.Write(version);
        var h = new NetWriter(1024);
        WriteHeader(h, header);
        Span<byte> u32 = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(u32, (uint)h.Length);
        file.Write(u32);
        file.Write(h.Span);
        BinaryPrimitives.WriteUInt32LittleEndian(u32, DemoFormat.Crc32(h.Span));
        file.Write(u32);
        // The header reaches the file at once, not only with the first block.
        file.Flush();
        StartBlock(first.Time);
    }

    internal static void WriteHeader(NetWriter h, DemoHeader header)
    {
        h.WriteString(header.RelayVersion);
        h.WriteString(header.GameVersion);
        h.WriteString(header.Room);
        h.WriteString(header.Map);
        h.WriteString(header.Mode);
        // Stored as milliseconds in a double, which holds such whole numbers exactly.
        h.WriteDouble(new DateTimeOffset(header.StartedUtc, TimeSpan.Zero).ToUnixTimeMilliseconds());
        h.WriteDouble(header.StartTime);
        h.WriteVarUInt((uint)header.Players.Length);
        foreach (var p in header.Players)
        {
            h.WriteVarInt(p.Actor);
            h.WriteString(p.Name);
            h.WriteVarInt(p.Team);
        }
    }

    /// <summary>
    /// The base time takes the first 8 bytes, so each block can be read without the ones before it.
    /// </summary>
    void StartBlock(double at)
    {
        raw.Reset();
        blockBase = blockStartedAt = at;
        lastTicks = 0;
        raw.WriteDouble(at);
    }

    void Entry(double time, byte kind)
    {
        // FlushBlock leaves the buffer empty, so the next entry opens a new block at its own time.
        if (raw.Length == 0) StartBlock(time);
        // Ticks are rounded from the block's base and not from the entry before, so rounding
        // errors don't add up. An entry with an earlier time gets the last tick, which keeps the
        // distance from going negative: ticks 3, 2, 8 are written as 3, 0, 5.
        long ticks = Math.Max(lastTicks, (long)Math.Round((time - blockBase) / DemoFormat.TimeStep));
        raw.WriteByte(kind);
        raw.WriteVarUInt((uint)Math.Min(uint.MaxValue, ticks - lastTicks));
        lastTicks = ticks;
    }

    void Bytes(ReadOnlySpan<byte> data)
    {
        raw.WriteVarUInt((uint)data.Length);
        raw.WriteBytes(data);
    }

    void FlushBlock()
    {
        // 8 bytes or fewer means the buffer has at most a base time and no entry, so no block is
        // written.
        if (file is null || raw.Length <= 8) return;
        WriteBlock(DemoFormat.DataBlock, raw.Span);
        raw.Reset();
    }

    /// <summary>
    /// Writes the 13-byte block header and the packed content in the layout DemoReader.Read
    /// expects; the checksum is taken over the packed bytes, as the reader tests it before
    /// unpacking.
    /// </summary>
    void WriteBlock(byte kind, ReadOnlySpan<byte> content)
    {
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(content.Length)];
        if (!BrotliEncoder.TryCompress(content, packed, out int length, quality: 5, window: 22)) throw new IOException("demo block could not be compressed");
        Span<byte> head = stackalloc byte[13];
        head[0] = kind;
        BinaryPrimitives.WriteUInt32LittleEndian(head[1..], (uint)content.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(head[5..], (uint)length);
        BinaryPrimitives.WriteUInt32LittleEndian(head[9..], DemoFormat.Crc32(packed.AsSpan(0, length)));
        file!.Write(head);
        file.Write(packed, 0, length);
        // Flushing after each block hands it to the operating system, so a crash of the process
        // can't take it along.
        file.Flush();
    }
}
