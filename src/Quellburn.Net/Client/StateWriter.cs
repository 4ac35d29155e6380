using System.Buffers.Binary;
using System.Numerics;
using Quellburn.Net.Protocol;

namespace Quellburn.Net;

/// <summary>
/// Writes one compact state record (at most 255 bytes). Encodings and precision:
/// <list type="bullet">
/// <item><see cref="WriteVector3"/>: 9 bytes, each axis fixed-point at 1/1024 m (about 1 mm), range ±8192 m, clamped.</item>
/// <item><see cref="WriteInt"/>: zig-zag varint, 1 byte for -64..63.</item>
/// <item><see cref="WriteBool"/>, <see cref="WriteByte"/>: 1 byte.</item>
/// <item><see cref="WriteFloat"/>: 4 bytes, exact.</item>
/// <item><see cref="WriteQuaternion"/>: 8 bytes, each component at 1/32767.</item>
/// </list>
/// A record that would grow past the limit throws, so a bad writer shows up in its first test.
/// </summary>
public sealed class StateWriter
{
    /// <summary>Metres per unit of <see cref="WriteVector3"/>.</summary>
    public const float PositionResolution = 1f / 1024f;
    const int AxisLimit = (1 << 23) - 1;

    readonly byte[] buffer = new byte[NetLimits.MaxStateRecordBytes];

    public int Length { get; private set; }
    /// <summary>The shared-clock milliseconds this record will be stamped with.</summary>
    public int SendTimeMs { get; internal set; }
    internal ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);
    internal void Reset() => Length = 0;

    Span<byte> Take(int n)
    {
        if (Length + n > buffer.Length) throw new InvalidOperationException("state record over 255 bytes");
        var s = buffer.AsSpan(Length, n);
        Length += n;
        return s;
    }

    public void WriteByte(byte v) => Take(1)[0] = v;
    public void WriteBool(bool v) => WriteByte(v ? (byte)1 : (byte)0);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);

    public void WriteInt(int v)
    {
        uint u = (uint)((v << 1) ^ (v >> 31));
        while (u >= 0x80)
        {
            WriteByte((byte)(u | 0x80));
            u >>= 7;
        }
        WriteByte((byte)u);
    }

    public void WriteVector3(Vector3 v)
    {
        WriteAxis(v.X);
        WriteAxis(v.Y);
        WriteAxis(v.Z);
    }

    void WriteAxis(float f)
    {
        float scaled = f / PositionResolution;
        int q = float.IsNaN(scaled) ? 0 : (int)Math.Clamp(MathF.Round(scaled), -AxisLimit, AxisLimit);
        var s = Take(3);
        s[0] = (byte)q;
        s[1] = (byte)(q >> 8);
        s[2] = (byte)(q >> 16);
    }

    public void WriteQuaternion(Quaternion q)
    {
        var s = Take(8);
        BinaryPrimitives.WriteInt16LittleEndian(s, Unit(q.X));
        BinaryPrimitives.WriteInt16LittleEndian(s[2..], Unit(q.Y));
        BinaryPrimitives.WriteInt16LittleEndian(s[4..], Unit(q.Z));
        BinaryPrimitives.WriteInt16LittleEndian(s[6..], Unit(q.W));
    }

    static short Unit(float f) => float.IsNaN(f) ? (short)0 : (short)Math.Clamp(MathF.Round(f * 32767f), -32767, 32767);
}
