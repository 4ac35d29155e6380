using System.Text;

namespace Quellburn.Game;

/// <summary>
/// The argument record of one remote call: it writes itself and reads itself back. Reading refuses
/// absurd input (over-long strings and arrays, bad bytes) by failing the reader, never by throwing.
/// </summary>
public interface ICallArgs<TSelf> where TSelf : struct, ICallArgs<TSelf>
{
    void Write(CallWriter w);
    static abstract TSelf Read(ref CallReader r);
}

/// <summary>The record of calls without arguments: nothing on the wire.</summary>
public readonly record struct NoArgs : ICallArgs<NoArgs>
{
    public void Write(CallWriter w) { }
    public static NoArgs Read(ref CallReader r) => default;
}

/// <summary>Writes a call's arguments: ints as zig-zag varints, bools as one byte, strings as UTF-8 with a length.</summary>
public sealed class CallWriter
{
    static readonly UTF8Encoding Utf8 = new(false, false);
    byte[] buffer = new byte[64];

    public int Length { get; private set; }
    internal ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);
    internal void Reset() => Length = 0;

    Span<byte> Take(int n)
    {
        if (Length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + n));
        var s = buffer.AsSpan(Length, n);
        Length += n;
        return s;
    }

    public void WriteBool(bool v) => Take(1)[0] = v ? (byte)1 : (byte)0;

    public void WriteInt(int v) => WriteVarUInt((uint)((v << 1) ^ (v >> 31)));

    public void WriteString(string? s)
    {
        s ??= "";
        int n = Utf8.GetByteCount(s);
        WriteVarUInt((uint)n);
        Utf8.GetBytes(s, Take(n));
    }

    public void WriteInts(int[]? values)
    {
        values ??= [];
        WriteVarUInt((uint)values.Length);
        foreach (var v in values) WriteInt(v);
    }

    void WriteVarUInt(uint u)
    {
        while (u >= 0x80)
        {
            Take(1)[0] = (byte)(u | 0x80);
            u >>= 7;
        }
        Take(1)[0] = (byte)u;
    }
}

/// <summary>
/// Reads a call's arguments in the order and encodings of <see cref="CallWriter"/>. Bad or absurd input
/// sets <see cref="Failed"/> and gives empty values; the call is then dropped without running.
/// </summary>
public ref struct CallReader(ReadOnlySpan<byte> data)
{
    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    readonly ReadOnlySpan<byte> data = data;
    int pos;

    public bool Failed { get; private set; }

    /// <summary>Everything was read and nothing is left over.</summary>
    public readonly bool Complete => !Failed && pos == data.Length;

    /// <summary>Refuses the record (for checks a record makes on its own values).</summary>
    public void Fail()
    {
        Failed = true;
        pos = data.Length;
    }

    public bool ReadBool()
    {
        if (pos >= data.Length) { Fail(); return false; }
        byte b = data[pos++];
        if (b > 1) Fail();
        return b == 1;
    }

    public int ReadInt()
    {
        uint u = ReadVarUInt();
        return (int)(u >> 1) ^ -(int)(u & 1);
    }

    /// <summary>A string of at most <paramref name="maxChars"/> UTF-16 characters.</summary>
    public string ReadString(int maxChars)
    {
        uint n = ReadVarUInt();
        // UTF-8 takes at most 3 bytes per UTF-16 character.
        if (Failed || n > (uint)maxChars * 3 || n > data.Length - pos) { Fail(); return ""; }
        string s;
        try { s = StrictUtf8.GetString(data.Slice(pos, (int)n)); }
        catch (DecoderFallbackException) { Fail(); return ""; }
        pos += (int)n;
        if (s.Length > maxChars) { Fail(); return ""; }
        return s;
    }

    /// <summary>An array of at most <paramref name="maxLength"/> ints.</summary>
    public int[] ReadInts(int maxLength)
    {
        uint n = ReadVarUInt();
        // Each int takes at least one byte, so a count beyond what is left is a lie.
        if (Failed || n > (uint)maxLength || n > data.Length - pos) { Fail(); return []; }
        var values = new int[n];
        for (int i = 0; i < values.Length; i++) values[i] = ReadInt();
        return Failed ? [] : values;
    }

    uint ReadVarUInt()
    {
        uint v = 0;
        for (int shift = 0; shift < 35 && !Failed; shift += 7)
        {
            if (pos >= data.Length) break;
            byte b = data[pos++];
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        Fail();
        return 0;
    }
}
