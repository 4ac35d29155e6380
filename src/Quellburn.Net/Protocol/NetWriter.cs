/*
 * Appends encoded values to one buffer: each write reserves its bytes through Take, which grows
 * the buffer when needed and moves Length. Reset only sets Length back to zero, so the array is
 * kept for the next message. Span looks straight into that array, so use it before writing again,
 * and take ToArray for a copy that lasts.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quellburn.Net.Protocol;

/// <summary>Growable little-endian byte writer; reused between messages to avoid garbage.</summary>
public sealed class NetWriter
{
    byte[] buffer;

    public NetWriter(int capacity = 256) => buffer = new byte[capacity];

    public int Length { get; private set; }
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);
    public byte[] ToArray() => Span.ToArray();
    public void Reset() => Length = 0;

    Span<byte> Take(int n)
    {
        // Doubles, or goes straight to the needed size if that is larger: 250 of 256 used plus 600
        // more gives 850, not 512.
        if (Length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + n));
        var s = buffer.AsSpan(Length, n);
        Length += n;
        return s;
    }

    public void WriteByte(byte v) => Take(1)[0] = v;
    public void WriteBool(bool v) => WriteByte(v ? (byte)1 : (byte)0);
    public void WriteInt32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);

    public void WriteVarUInt(uint v)
    {
        while (v >= 0x80)
        {
            // 300 goes out as AC 02: low seven bits first, high bit set on all but the last byte.
            WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        WriteByte((byte)v);
    }

    /// <summary>Zig-zag variable-length integer: small magnitudes of either sign take one byte.</summary>
    public void WriteVarInt(int v) => WriteVarUInt((uint)((v << 1) ^ (v >> 31)));

    public void WriteString(string s)
    {
        // The prefix counts UTF-8 bytes, not characters, as ReadString expects.
        int n = Encoding.UTF8.GetByteCount(s);
        WriteVarUInt((uint)n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    /// <summary>Overwrites one byte already written (for counts known only at the end).</summary>
    public void PatchByte(int position, byte v) => buffer[position] = v;
}
