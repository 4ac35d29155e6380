/*
 * Decodes a state record straight from the byte range given to Reset, without copying it. Each
 * read asks Has for its bytes and then advances pos. When they are missing, Has sets Overrun and
 * moves pos to the end, so the reads after it give zeros too and a caller can check Overrun once,
 * after the last field.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Quellburn.Net;

/// <summary>
/// Reads one state record in the order and encodings of <see cref="StateWriter"/>. Reading past the end
/// gives zeros and sets <see cref="Overrun"/> instead of throwing: a peer's bad record must not break the frame.
/// </summary>
public sealed class StateReader
{
    byte[] data = [];
    int pos, end;

    public bool Overrun { get; private set; }
    public int Remaining => end - pos;

    internal void Reset(byte[] record) => Reset(record, 0, record.Length);

    internal void Reset(byte[] buffer, int offset, int length)
    {
        data = buffer;
        pos = offset;
        end = offset + length;
        Overrun = false;
    }

    bool Has(int n)
    {
        if (pos + n <= end) return true;
        Overrun = true;
        pos = end;
        return false;
    }

    public byte ReadByte() => Has(1) ? data[pos++] : (byte)0;
    public bool ReadBool() => ReadByte() != 0;

    public float ReadFloat()
    {
        if (!Has(4)) return 0;
        float v = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(pos));
        pos += 4;
        return v;
    }

    public int ReadInt()
    {
        uint u = 0;
        // At most five groups of 7 bits, low group first; a fifth byte that still asks for more
        // counts as an overrun. Bytes 0x83 0x01 give u = 131, which is odd, so the result is 65 ^
        // -1 = -66.
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (!Has(1)) return 0;
            byte b = data[pos++];
            u |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return (int)(u >> 1) ^ -(int)(u & 1);
        }
        Overrun = true;
        return 0;
    }

    public Vector3 ReadVector3() => new(ReadAxis(), ReadAxis(), ReadAxis());

    float ReadAxis()
    {
        if (!Has(3)) return 0;
        // The top byte is cast to sbyte to carry the sign into the upper bits: FF FF FF is -1,
        // while 00 04 00 is 1024, or 1 m.
        int q = data[pos] | (data[pos + 1] << 8) | ((sbyte)data[pos + 2] << 16);
        pos += 3;
        return q * StateWriter.PositionResolution;
    }

    public Quaternion ReadQuaternion()
    {
        // A short record gives four zeros, which is not the identity rotation.
        if (!Has(8)) return default;
        var s = data.AsSpan(pos);
        pos += 8;
        return new Quaternion(
            BinaryPrimitives.ReadInt16LittleEndian(s) / 32767f,
            BinaryPrimitives.ReadInt16LittleEndian(s[2..]) / 32767f,
            BinaryPrimitives.ReadInt16LittleEndian(s[4..]) / 32767f,
            BinaryPrimitives.ReadInt16LittleEndian(s[6..]) / 32767f);
    }
}
