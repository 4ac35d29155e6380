namespace Quellburn.Net.Protocol;

/// <summary>Tagged encoding of property values.</summary>
public static class ValueCodec
{
    const byte TagNull = 0, TagInt = 1, TagFloat = 2, TagString = 3, TagPlayer = 4;

    /// <summary>Normalises a value the game may pass (a <see cref="NetPlayer"/> becomes a <see cref="PlayerRef"/>); throws for unsupported types.</summary>
    public static object? NormalisePropertyValue(object? v) => v switch
    {
        null or int or float or string or PlayerRef => v,
        NetPlayer p => new PlayerRef(p.ActorNumber),
        _ => throw new ArgumentException($"unsupported property value type {v.GetType().Name}"),
    };

    public static void WriteProperties(NetWriter w, PropertyTable table)
    {
        w.WriteVarUInt((uint)table.Count);
        foreach (var kv in table)
        {
            w.WriteString(kv.Key);
            WritePropertyValue(w, kv.Value);
        }
    }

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
