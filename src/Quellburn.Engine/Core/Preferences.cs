using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quellburn.Engine;

/// <summary>
/// Stored preferences of int, float and string values by key. Changes are written at the end of the
/// frame in which they happened, atomically (a temporary file renamed over the old one), so a crash
/// mid-write never leaves a half file. An entry of the wrong type reads as absent; a file that cannot be
/// read at all is reported once, treated as empty and kept aside before the first rewrite; a read-only
/// file is never replaced.
/// </summary>
public sealed class Preferences
{
    enum Kind : byte { Int, Float, String }

    readonly record struct Entry(Kind Kind, int I, float F, string? S);

    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    readonly string? path;
    bool dirty;
    bool unreadable;
    bool readOnly;

    /// <param name="path">File to persist to; null keeps the values in memory only.</param>
    /// <param name="log">Where a load failure is reported.</param>
    public Preferences(string? path, EngineLog? log)
    {
        this.path = path;
        Log = log;
        Load();
    }

    internal EngineLog? Log { get; set; }

    /// <summary>The load problem reported at start-up, if any.</summary>
    public string? LoadProblem { get; private set; }

    /// <summary>The file in the user's config folder that the desktop client uses.</summary>
    public static string DefaultPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, "quellburn", "preferences.json");
    }

    public bool HasKey(string key) => entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S ?? "" : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key) => dirty |= entries.Remove(key);

    public void DeleteAll()
    {
        dirty |= entries.Count > 0;
        entries.Clear();
    }

    void Put(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (entries.TryGetValue(key, out var old) && old.Equals(e)) return;
        entries[key] = e;
        dirty = true;
    }

    /// <summary>Writes now if anything changed since the last write.</summary>
    public void FlushIfDirty()
    {
        if (!dirty) return;
        dirty = false;
        if (path is null || readOnly) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (unreadable) KeepBrokenFile();
            string tmp = path + ".tmp";
            File.WriteAllBytes(tmp, Serialize());
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log?.Write($"Preferences could not be saved: {ex.Message}");
        }
    }

    // The damaged file may hold settings a player wants back: it goes aside before the first rewrite.
    void KeepBrokenFile()
    {
        unreadable = false;
        if (!File.Exists(path)) return;
        string backup = $"{path}.broken-{DateTime.Now:yyyyMMdd-HHmmss}";
        File.Copy(path!, backup, overwrite: true);
        Log?.Write($"Unreadable preferences kept as {Path.GetFileName(backup)}");
    }

    public void Save() { dirty = true; FlushIfDirty(); }

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, e) in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.I); break;
                    case Kind.Float: w.WriteString("float", e.F.ToString("R", CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("string", e.S); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    void Load()
    {
        if (path is null || !File.Exists(path)) return;
        try
        {
            readOnly = (File.GetAttributes(path) & FileAttributes.ReadOnly) != 0;
            if (readOnly) Log?.Write("Preferences file is read-only: changes last until the game is closed");
            byte[] bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(WithoutByteOrderMark(bytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (ReadEntry(p.Value) is { } e) entries[p.Name] = e;
                else Log?.Write($"Preference '{p.Name}' unreadable, its default applies");
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException or DecoderFallbackException)
        {
            entries.Clear();
            unreadable = true;
            LoadProblem = $"Preferences file unreadable, starting empty: {ex.Message}";
            Log?.Write(LoadProblem);
        }
    }

    static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes.AsMemory(3) : bytes;

    // One entry is an object with one typed member; anything else (a number where a float string is
    // expected, an array) reads as absent, so only that key falls back to its default.
    static Entry? ReadEntry(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object) return null;
        foreach (var v in value.EnumerateObject())
        {
            switch (v.Name, v.Value.ValueKind)
            {
                case ("int", JsonValueKind.Number) when v.Value.TryGetInt32(out int i):
                    return new Entry(Kind.Int, i, 0, null);
                case ("float", JsonValueKind.Number) when v.Value.TryGetSingle(out float n) && float.IsFinite(n):
                    return new Entry(Kind.Float, 0, n, null);
                case ("float", JsonValueKind.String) when float.TryParse(v.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f):
                    return new Entry(Kind.Float, 0, f, null);
                case ("string", JsonValueKind.String):
                    return new Entry(Kind.String, 0, 0, v.Value.GetString());
            }
        }
        return null;
    }
}
