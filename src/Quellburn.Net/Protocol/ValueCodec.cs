/*
 * Turns property tables and single values into bytes and back, one tag byte before each value's
 * payload. Values pass through NormalisePropertyValue first, since the writer and the size count
 * reject a NetPlayer. The size methods compute lengths without writing, so their cases must stay
 * in step with WritePropertyValue.
 */
namespace Quellburn.Net.Protocol;

/// <summary>Tagged encoding of property values.</summary>
public static class ValueCodec
{
    /// <summary>
    /// Both directions share these numbers, so changing one makes bytes already encoded unreadable.
    /// A player's payload is written just like an int's; only the tag tells them apart.
    /// </summary>
    const byte TagNull = 0, TagInt = 1, TagFloat = 2, TagString = 3, TagPlayer = 4;

    /// <summary>Normalises a value the game may pass (a <see cref="NetPlayer"/> becomes a <see cref="PlayerRef"/>); throws for unsupported types.</summary>
    public static object? NormalisePropertyValue(object? v) => v switch
    {
        null or int or float or string or PlayerRef => v,
        NetPlayer p => new PlayerRef(p.ActorNumber),
        _ => throw new ArgumentException($"unsupported property value type {v.GetType().Name}"),
    };

    /// <summary>
    /// An unsupported value throws midway, leaving the count, its key and earlier entries in the
    /// writer.
    /// </summary>
    public static void WriteProperties(NetWriter w, PropertyTable table)
    {
        w.WriteVarUInt((uint)table.Count);
        foreach (var kv in table)
        {
            w.WriteString(kv.Key);
            WritePropertyValue(w, kv.Value);
        }
    }

    /// <summary>
    /// The reader is passed by ref so that its position moves on for the caller.
    /// </summary>
    public static PropertyTable ReadProperties(ref NetReader r)
    {
        int n = r.ReadCount(NetLimits.MaxKeysPerWrite);
        var t = new PropertyTable();
        for (int i = 0; i < n; i++)
        {
            var key = r.ReadName();
            t[key] = ReadPropertyValue(ref r);
        }
        return t;
    }

    /// <summary>Bytes one key and its value take in an encoded table.</summary>
    public static int EntryBytes(string key, object? v)
    {
        int k = System.Text.Encoding.UTF8.GetByteCount(key);
        // Each case is the tag byte plus the payload. Ints are zigzagged so small negatives stay
        // short: -1 becomes 1, one byte, while 64 becomes 128, two bytes. Key "hp" with 100 takes
        // 1 + 2 + 3 = 6.
        int value = v switch
        {
            null => 1,
            int i => 1 + VarUIntBytes((uint)((i << 1) ^ (i >> 31))),
            float => 5,
            string s => StringBytes(s) + 1,
            PlayerRef p => 1 + VarUIntBytes((uint)((p.ActorNumber << 1) ^ (p.ActorNumber >> 31))),
            _ => throw new ArgumentException($"unsupported property value type {v.GetType().Name}"),
        };
        return VarUIntBytes((uint)k) + k + value;
    }

    /// <summary>Bytes of an encoded table's entries (its key count excluded).</summary>
    public static int TableBytes(IEnumerable<KeyValuePair<string, object?>> table)
    {
        int n = 0;
        foreach (var kv in table) n += EntryBytes(kv.Key, kv.Value);
        return n;
    }

    static int StringBytes(string s)
    {
        int n = System.Text.Encoding.UTF8.GetByteCount(s);
        return VarUIntBytes((uint)n) + n;
    }

    /// <summary>
    /// Seven bits fit in a byte: 0 to 127 take one, 128 takes two, the largest uint five.
    /// </summary>
    static int VarUIntBytes(uint v)
    {
        int n = 1;
        while (v >= 0x80)
        {
            v >>= 7;
            n++;
        }
        return n;
    }

    public static void WritePropertyValue(NetWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteByte(TagNull); break;
            case int i: w.WriteByte(TagInt); w.WriteVarInt(i); break;
            case float f: w.WriteByte(TagFloat); w.WriteFloat(f); break;
            case string s: w.WriteByte(TagString); w.WriteString(s); break;
            case PlayerRef p: w.WriteByte(TagPlayer); w.WriteVarInt(p.ActorNumber); break;
            default: throw new ArgumentException($"unsupported property value type {v.GetType().Name}");
        }
    }

    /// <summary>
    /// An unknown tag gives no payload length to skip, so reading stops with an exception.
    /// </summary>
    public static object? ReadPropertyValue(ref NetReader r) => r.ReadByte() switch
    {
        TagNull => null,
        TagInt => r.ReadVarInt(),
        TagFloat => r.ReadFloat(),
        TagString => r.ReadString(NetLimits.MaxValueBytes),
        TagPlayer => new PlayerRef(r.ReadVarInt()),
        _ => throw new ProtocolException("bad property tag"),
    };
}
