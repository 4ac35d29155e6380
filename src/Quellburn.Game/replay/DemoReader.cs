/*
 * Turns the bytes of a demo file back into a header and a replay stream, checking each piece
 * before using it. Read takes the file in order: the fixed start and version, the header with its
 * checksum, then compressed blocks until the end block, the end of the data or the first bad
 * block. ReadHeader and ReadEntries parse the unpacked bytes and report bad content as a
 * ProtocolException, which Read turns into a DemoFileException for the header and into a problem
 * text for a block. The field order must match what DemoWriter writes.
 */
using System.Buffers.Binary;
using System.Collections.Immutable;
using System.Globalization;
using System.IO.Compression;
using Quellburn.Net.Protocol;
using Quellburn.Net.Replay;

namespace Quellburn.Game;

/// <summary>A demo as read: its header, the stream, and whether (and why not) all of it could be read.</summary>
public sealed record DemoFile(string Path, DemoHeader Header, ReplayStream Stream, bool Complete, string? Problem)
{
    /// <summary>Seconds of play the readable part covers.</summary>
    public double ReadableSeconds => Stream.Duration;
}

/// <summary>
/// Reads demo files. Nothing in a file can make it throw anything but a <see cref="DemoFileException"/>
/// (a file with nothing playable), whose message names the file and what is wrong. A damaged or cut-off
/// file that still has a playable start is read up to the last good block and reports the problem.
/// </summary>
public static class DemoReader
{
    /// <summary>
    /// Loads the whole file into memory and passes it on; failures to open it come out as the same
    /// exception type as a bad file, so a caller needs one catch.
    /// </summary>
    public static DemoFile Read(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DemoFileException($"demo '{path}': cannot be opened: {e.Message}");
        }
        return Read(path, bytes);
    }

    /// <summary>
    /// The path is used only in messages here. Trouble in the header throws, as nothing can be
    /// played without it; trouble in a block ends the loop and keeps the blocks before it.
    /// </summary>
    public static DemoFile Read(string path, ReadOnlySpan<byte> bytes)
    {
        var magic = DemoFormat.Magic;
        if (bytes.Length < magic.Length || !bytes[..magic.Length].SequenceEqual(magic))
            throw new DemoFileException($"demo '{path}': not a demo file (it does not start as one)");
        int pos = magic.Length;
        // Six bytes are the version (2) and the header's length (4), both read below without
        // another check.
        if (bytes.Length < pos + 6) throw new DemoFileException($"demo '{path}': truncated in its header (nothing playable)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[pos..]);
        // The version is tested before anything after it is read, because a newer format may lay
        // out the rest differently.
        if (version > DemoFormat.Version)
            throw new DemoFileException($"demo '{path}': made by a newer version of the game (format {version}; this one reads up to {DemoFormat.Version})");
        if (version == 0) throw new DemoFileException($"demo '{path}': corrupted header (format 0)");
        pos += 2;
        uint headerLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes[pos..]);
        pos += 4;
        // The limit comes before the cast to int and the slice below, so a wild length is refused
        // here and can't turn negative.
        if (headerLength > DemoFormat.MaxHeaderBytes) throw new DemoFileException($"demo '{path}': corrupted header (length {headerLength})");
        // The sum of an int and a uint is computed as a long, so it can't wrap; the 4 is the
        // checksum behind the header.
        if (bytes.Length < pos + headerLength + 4) throw new DemoFileException($"demo '{path}': truncated in its header (nothing playable)");
        var headerBytes = bytes.Slice(pos, (int)headerLength);
        pos += (int)headerLength;
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes[pos..]) != DemoFormat.Crc32(headerBytes))
            throw new DemoFileException($"demo '{path}': corrupted header (checksum mismatch)");
        pos += 4;
        DemoHeader header;
        try { header = ReadHeader(headerBytes); }
        catch (ProtocolException e) { throw new DemoFileException($"demo '{path}': corrupted header ({e.Message})"); }

        var stream = new ReplayStream();
        string? problem = null;
        bool complete = false;
        // Counts from 1, for the messages only.
        int block = 0;
        while (pos < bytes.Length)
        {
            block++;
            // A block starts with 13 bytes: kind (1), unpacked length (4), packed length (4) and
            // checksum (4).
            if (bytes.Length - pos < 13)
            {
                problem = "truncated (a block is cut off)";
                break;
            }
            byte kind = bytes[pos];
            uint rawLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(pos + 1)..]);
            uint packedLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(pos + 5)..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(pos + 9)..]);
            // Both lengths are limited before they are used, as the unpacked one sizes an array
            // below that is allocated before the data has proved it.
            if (kind is not (DemoFormat.DataBlock or DemoFormat.EndBlock) || rawLength > DemoFormat.MaxBlockBytes || packedLength > DemoFormat.MaxBlockBytes)
            {
                problem = $"corrupted at block {block} (byte {pos}: bad block header)";
                break;
            }
            if (bytes.Length - pos - 13 < packedLength)
            {
                problem = "truncated (a block is cut off)";
                break;
            }
            var packed = bytes.Slice(pos + 13, (int)packedLength);
            // The checksum covers the packed bytes, so damage is found before the decompressor
            // sees them.
            if (DemoFormat.Crc32(packed) != crc)
            {
                problem = $"corrupted at block {block} (byte {pos}: checksum mismatch)";
                break;
            }
            var raw = new byte[rawLength];
            // The unpacked size must match exactly: too much data doesn't fit the array and fails,
            // too little shows in written.
            if (!BrotliDecoder.TryDecompress(packed, raw, out int written) || written != rawLength)
            {
                problem = $"corrupted at block {block} (byte {pos}: does not decompress)";
                break;
            }
            pos += 13 + (int)packedLength;
            // The end block holds the closing time as a double. With any other length the stream
            // is not closed with a time, but the file still counts as complete.
            if (kind == DemoFormat.EndBlock)
            {
                if (rawLength == 8) stream.Close(BinaryPrimitives.ReadDoubleLittleEndian(raw));
                complete = true;
                // Here Complete is true and Problem is set as well, so a caller must not take one
                // for the opposite of the other.
                if (pos < bytes.Length) problem = "extra bytes after its end (ignored)";
                break;
            }
            // Entries go in only once the whole block parsed: a bad block adds nothing half-read.
            var entries = new List<object>();
            try { ReadEntries(raw, entries); }
            catch (ProtocolException e)
            {
                problem = $"corrupted at block {block} (byte {pos}: {e.Message})";
                break;
            }
            foreach (var e in entries)
            {
                if (e is ReplaySnapshot s) stream.Add(s);
                else stream.Add((ReplayMessage)e);
            }
        }
        // Playback needs a snapshot to start from, so messages alone are not enough.
        if (stream.Keyframes.Count == 0)
            throw new DemoFileException($"demo '{path}': {problem ?? "empty"}; nothing playable in it");
        // Reached when the data stops exactly between two blocks, where no check in the loop could
        // notice that the end block is absent.
        if (!complete && problem is null) problem = "not finished (the recording stopped without its end; a crash?)";
        if (problem is not null)
            problem = string.Create(CultureInfo.InvariantCulture, $"demo '{path}': {problem}; readable up to {stream.Duration:0.0} s of play");
        return new DemoFile(path, header, stream, complete, problem);
    }

    /// <summary>
    /// Reads the fields in the order of DemoWriter.WriteHeader; a change to one needs the same
    /// change to the other.
    /// </summary>
    static DemoHeader ReadHeader(ReadOnlySpan<byte> data)
    {
        var r = new NetReader(data);
        string relay = r.ReadString(256), game = r.ReadString(256), room = r.ReadString(256), map = r.ReadString(256), mode = r.ReadString(256);
        double startedMs = r.ReadDouble();
        double startTime = r.ReadDouble();
        int n = r.ReadCount(NetLimits.MaxPlayersPerRoom);
        var players = ImmutableArray.CreateBuilder<DemoPlayer>(n);
        for (int i = 0; i < n; i++) players.Add(new DemoPlayer(r.ReadVarInt(), r.ReadString(256), r.ReadVarInt()));
        // Left-over bytes are an error too, since they mean the fields were not laid out as
        // expected.
        r.ExpectEnd();
        var started = double.IsFinite(startedMs) && Math.Abs(startedMs) < 1e15 ? DateTimeOffset.FromUnixTimeMilliseconds((long)startedMs).UtcDateTime : DateTime.UnixEpoch;
        if (!double.IsFinite(startTime)) throw new ProtocolException("bad start time");
        // MoveToImmutable demands that the builder is exactly full, which holds because it was
        // made for n players and n were added.
        return new DemoHeader(relay, game, room, map, mode, started, startTime, players.MoveToImmutable());
    }

    /// <summary>
    /// A block stands alone: it opens with its own base time, and each entry adds its distance from
    /// the entry before. Distances of 3, 0 and 5 ticks put the entries at 3, 3 and 8 ticks after
    /// the base. As distances are unsigned, time can't run backwards inside a block.
    /// </summary>
    static void ReadEntries(ReadOnlySpan<byte> raw, List<object> into)
    {
        var r = new NetReader(raw);
        double at = r.ReadDouble();
        if (!double.IsFinite(at)) throw new ProtocolException("bad block time");
        long ticks = 0;
        while (!r.AtEnd)
        {
            byte kind = r.ReadByte();
            ticks += r.ReadVarUInt();
            double time = at + ticks * DemoFormat.TimeStep;
            switch (kind)
            {
                case DemoFormat.MessageEntry:
                    byte channel = r.ReadByte();
                    if (channel > (byte)DeliveryChannel.Unreliable) throw new ProtocolException("bad channel");
                    into.Add(new ReplayMessage(time, (DeliveryChannel)channel, Bytes(ref r)));
                    break;
                case DemoFormat.SnapshotEntry:
                    var joined = Bytes(ref r);
                    var cached = List(ref r);
                    var state = List(ref r);
                    var calls = List(ref r);
                    into.Add(new ReplaySnapshot(time, joined, cached, state) { Calls = calls });
                    break;
                default:
                    // An entry carries no overall length, so an unknown kind can't be skipped and
                    // the whole block is refused.
                    throw new ProtocolException($"unknown entry {kind}");
            }
        }
    }

    /// <summary>
    /// Empty data is refused because later code reads the first byte as the message type without
    /// looking, as DemoTimeline.Build does.
    /// </summary>
    static byte[] Bytes(ref NetReader r)
    {
        int n = r.ReadCount(DemoFormat.MaxEntryBytes);
        if (n == 0) throw new ProtocolException("empty datagram");
        return r.ReadBytes(n).ToArray();
    }

    static List<byte[]> List(ref NetReader r)
    {
        int n = r.ReadCount(1 << 20);
        // The count comes from the file, so room is reserved for at most 4096 items up front; a
        // longer list grows as its items are really read.
        var list = new List<byte[]>(Math.Min(n, 4096));
        for (int i = 0; i < n; i++) list.Add(Bytes(ref r));
        return list;
    }
}
