namespace Quellburn.Net;

/// <summary>
/// A set of property keys and values. Values are <see cref="int"/>, <see cref="float"/>, <see cref="string"/>,
/// <see cref="PlayerRef"/>, or null: in a write, null removes the key. Keys are case-sensitive.
/// </summary>
public sealed class PropertyTable : Dictionary<string, object?>
{
    public PropertyTable() : base(StringComparer.Ordinal) { }

    public PropertyTable(IEnumerable<KeyValuePair<string, object?>> items) : base(StringComparer.Ordinal)
    {
        foreach (var kv in items) this[kv.Key] = kv.Value;
    }

    /// <summary>The value of a key as T, or false when absent or of another type.</summary>
    public bool TryGet<T>(string key, out T value)
    {
        if (TryGetValue(key, out var v) && v is T t)
        {
            value = t;
            return true;
        }
        value = default!;
        return false;
    }
}
