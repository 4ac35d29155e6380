/*
 * Decodes one message front to back: each read goes through Take, which checks the bytes left,
 * slices them off and moves pos. ReadVarUInt feeds ReadVarInt and ReadCount, and ReadCount gives
 * ReadString its length. Pass the struct by ref, since a copy would advance alone and leave the
 * caller's position behind.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quellburn.Net.Protocol;

/// <summary>Bounds-checked reader over one received message; every overrun is a <see cref="ProtocolException"/>.</summary>
public ref struct NetReader(ReadOnlySpan<byte> data)
{
    /// <summary>
    /// Throws on invalid bytes instead of substituting a character; the catch in ReadString relies
    /// on it.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    readonly ReadOnlySpan<byte> data = data;
    int pos;

    public readonly int Remaining => data.Length - pos;
    public readonly bool AtEnd => pos == data.Length;

    ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > data.Length - pos) throw new ProtocolException("truncated message");
        var s = data.Slice(pos, n);
        pos += n;
        return s;
    }

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        _ => throw new ProtocolException("bad bool"),
    };

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public uint ReadVarUInt()
    {
        uint v = 0;
        // Seven bits per byte, lowest first: AC 02 gives 0x2C | 2 << 7 = 300. A fifth byte with
        // its high bit still set ends in the throw.
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new ProtocolException("bad varint");
    }

    public int ReadVarInt()
    {
        uint u = ReadVarUInt();
        // Undoes the zig-zag: 3 gives 1 ^ -1 = -2, and 4 gives 2 ^ 0 = 2.
        return (int)(u >> 1) ^ -(int)(u & 1);
    }

    /// <summary>A count that must lie in [0, max].</summary>
    public int ReadCount(int max)
    {
        uint n = ReadVarUInt();
        // Compared as long, so a value above int.MaxValue is refused here instead of turning
        // negative in the cast.
        if (n > max) throw new ProtocolException("count over limit");
        return (int)n;
    }

    public string ReadString(int maxBytes)
    {
        int n = ReadCount(maxBytes);
        try
        {
            return StrictUtf8.GetString(Take(n));
        }
        catch (DecoderFallbackException)
        {
            throw new ProtocolException("bad utf-8");
        }
    }

    /// <summary>A name: at most <see cref="NetLimits.MaxNameLength"/> characters.</summary>
    public string ReadName()
    {
        var s = ReadString(NetLimits.MaxNameLength * 4);
        if (s.Length > NetLimits.MaxNameLength) throw new ProtocolException("name too long");
        return s;
    }

    public ReadOnlySpan<byte> ReadBytes(int n) => Take(n);

    public readonly void ExpectEnd()
    {
        if (pos != data.Length) throw new ProtocolException("trailing bytes");
    }
}
