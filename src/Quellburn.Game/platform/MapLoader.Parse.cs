/*
 * Turns the text of a map file into a MapData that Build makes into scene objects. Parse walks the
 * text line by line, checks each keyword and its key=value settings against the Keys table, and
 * collects the settings in a LineReader made for that line. ReadSky, ReadMaterial or ReadItem then
 * converts them through the reader's typed getters. Order in the file matters: a material or
 * parent has to stand above the line that uses it. The first bad line ends the parse with a
 * MapFormatException, so the caller gets a whole map or none.
 */
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

public static partial class MapLoader
{
    const int MaxLines = 20000;
    const int MaxNameLength = 64;
    /// <summary>
    /// Bounds the size of each number read through Floats, so it limits sizes, angles, fog
    /// distances and intensities as well as positions. Exactly 5000 or -5000 is still accepted.
    /// </summary>
    const float MaxCoordinate = 5000f;

    /// <summary>
    /// The settings each keyword accepts, in lower case because Parse lowers the key before looking
    /// it up. A new setting needs an entry here as well as code in the reader method; without the
    /// entry Parse refuses the line before the reader sees it.
    /// </summary>
    static readonly FrozenDictionary<string, ImmutableArray<string>> Keys = new Dictionary<string, ImmutableArray<string>>(StringComparer.Ordinal)
    {
        ["sky"] = ["top", "horizon", "ambient", "fog", "fogcolor"],
        ["material"] = ["color", "pattern", "scale", "secondary", "unlit"],
        ["box"] = ["pos", "size", "rot", "tag", "mat", "layer", "parent", "visible"],
        ["ramp"] = ["from", "to", "width", "thickness", "tag", "mat", "layer", "parent"],
        ["trigger"] = ["pos", "size", "rot", "tag", "layer", "parent"],
        ["water"] = ["pos", "size", "rot", "mat", "parent"],
        ["ladder"] = ["pos", "height", "width", "depth", "rot", "mat", "parent"],
        ["point"] = ["pos", "rot", "look", "parent"],
        ["light"] = ["kind", "pos", "rot", "look", "color", "intensity", "range", "parent"],
        ["lightning"] = ["pos", "sky", "flash", "parent"],
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>Reads a map file's text. Throws <see cref="MapFormatException"/> naming the bad line.</summary>
    public static MapData Parse(string text, string mapName)
    {
        var map = new MapData { Name = mapName };
        var names = new HashSet<string>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        // Blank and comment lines count towards the limit, and so does the empty piece after a
        // final line break.
        if (lines.Length > MaxLines) throw new MapFormatException(mapName, 0, $"more than {MaxLines} lines");
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            // Trimming also removes the carriage return that splitting on '\n' leaves behind in
            // files with Windows line ends.
            var line = lines[i].Trim();
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash].Trim();
            if (line.Length == 0) continue;
            var tokens = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var p = new LineReader(mapName, lineNo);
            string keyword = tokens[0].ToLowerInvariant();
            if (keyword == "map")
            {
                if (tokens.Length != 2) throw p.Error("expected: map NAME");
                // Replaces the name passed in, but error messages keep using mapName, which Load
                // also uses to find the file.
                map.Name = p.Name(tokens[1]);
                continue;
            }
            if (!Keys.TryGetValue(keyword, out var allowed)) throw p.Error($"unknown keyword '{tokens[0]}'");
            int first = 1;
            string? name = null;
            if (keyword != "sky")
            {
                // An '=' in the second token means the name was left out, as in "box pos=0,0,0
                // size=1,1,1".
                if (tokens.Length < 2 || tokens[1].Contains('=')) throw p.Error($"{keyword} needs a name");
                name = p.Name(tokens[1]);
                first = 2;
            }
            for (int t = first; t < tokens.Length; t++)
            {
                int eq = tokens[t].IndexOf('=');
                // Splits at the first '=' and refuses an empty key or value, so stored values have
                // at least one character. Spaces inside a list fail here too: "pos=1, 2, 3"
                // becomes three tokens, and "2," has no '='.
                if (eq <= 0 || eq == tokens[t].Length - 1) throw p.Error($"expected key=value, got '{tokens[t]}'");
                var key = tokens[t][..eq].ToLowerInvariant();
                if (!allowed.Contains(key)) throw p.Error($"{keyword} has no setting '{key}'");
                if (!p.Values.TryAdd(key, tokens[t][(eq + 1)..])) throw p.Error($"'{key}' given twice");
            }

            switch (keyword)
            {
                // A later sky line replaces the earlier one whole; settings are not merged.
                case "sky": map.Sky = ReadSky(p); break;
                case "material":
                    if (!map.Materials.TryAdd(name!, ReadMaterial(p, name!))) throw p.Error($"material '{name}' defined twice");
                    break;
                default:
                    var item = ReadItem(keyword, name!, p, map);
                    // Build looks the parent up by plain indexing while it creates objects in file
                    // order, so the name must already exist by then. Checking before this item's
                    // own name is added also stops a first use of a name from being its own
                    // parent. Item names may repeat: a child then attaches to the nearest one
                    // above it.
                    if (item.Parent is not null && !names.Contains(item.Parent)) throw p.Error($"parent '{item.Parent}' is not defined above");
                    names.Add(item.Name);
                    map.Items.Add(item);
                    break;
            }
        }
        return map;
    }

    /// <summary>
    /// Settings left out keep the defaults of a new RenderSettings, and Build copies them over the
    /// peer's values too. Only a map with no sky line leaves the peer's sky as it was.
    /// </summary>
    static RenderSettings ReadSky(LineReader p)
    {
        var sky = new RenderSettings();
        if (p.Has("top")) sky.skyTop = p.Color("top");
        if (p.Has("horizon")) sky.skyHorizon = p.Color("horizon");
        if (p.Has("ambient")) sky.ambient = p.Color("ambient");
        if (p.Has("fogcolor")) sky.fogColor = p.Color("fogcolor");
        // Giving the distances is what turns fog on: "fog=20,300" starts it at 20 and ends it at
        // 300. A fogcolor alone is stored with fog off.
        if (p.Has("fog"))
        {
            var f = p.Floats("fog", 2);
            if (f[0] < 0 || f[1] <= f[0]) throw p.Error("fog needs start,end with end beyond start");
            sky.fog = true;
            sky.fogStart = f[0];
            sky.fogEnd = f[1];
        }
        else sky.fog = false;
        return sky;
    }

    static Material ReadMaterial(LineReader p, string name)
    {
        var m = new Material { name = name, color = p.Has("color") ? p.Color("color") : Color.white };
        if (p.Has("pattern"))
        {
            // TryParse also accepts digits that match no member, so IsDefined is needed to refuse
            // those. Case is ignored.
            if (!Enum.TryParse<SurfacePattern>(p.Values["pattern"], true, out var pattern) || !Enum.IsDefined(pattern))
                throw p.Error($"unknown pattern '{p.Values["pattern"]}' (one of {string.Join(", ", Enum.GetNames<SurfacePattern>())})");
            m.pattern = pattern;
        }
        if (p.Has("scale")) m.patternScale = p.Positive("scale");
        if (p.Has("secondary")) m.secondaryColor = p.Color("secondary");
        if (p.Has("unlit")) m.unlit = p.Bool("unlit");
        return m;
    }

    static MapItem ReadItem(string keyword, string name, LineReader p, MapData map)
    {
        // Parse has already handled map, sky and material and refused unknown words, so only
        // "light" reaches the last arm. A keyword added to Keys but not here would become a light.
        var kind = keyword switch
        {
            "box" => MapItemKind.Box,
            "ramp" => MapItemKind.Ramp,
            "trigger" => MapItemKind.Trigger,
            "water" => MapItemKind.Water,
            "ladder" => MapItemKind.Ladder,
            "point" => MapItemKind.Point,
            "lightning" => MapItemKind.Lightning,
            _ => MapItemKind.Light,
        };
        var item = new MapItem { Kind = kind, Name = name, Line = p.LineNo };
        if (p.Has("parent")) item.Parent = p.Name(p.Values["parent"]);
        if (p.Has("tag")) item.Tag = p.Name(p.Values["tag"]);
        if (p.Has("layer"))
        {
            // The cast drops any fraction before the range check, so 31.9 gives layer 31.
            int layer = (int)p.Float("layer");
            if (layer < 0 || layer > 31) throw p.Error("layer must be 0 to 31");
            item.Layer = layer;
        }
        if (p.Has("mat"))
        {
            item.MaterialName = p.Values["mat"];
            if (!map.Materials.ContainsKey(item.MaterialName)) throw p.Error($"material '{item.MaterialName}' is not defined above");
        }
        if (p.Has("visible")) item.Visible = p.Bool("visible");

        switch (kind)
        {
            case MapItemKind.Ramp:
            {
                var from = p.Vector("from");
                var to = p.Vector("to");
                var along = to - from;
                float length = along.Length();
                // Two points this close give no dependable direction for the rotation below.
                if (length < 0.01f) throw p.Error("ramp from and to are the same point");
                float width = p.Has("width") ? p.Positive("width") : 4f;
                float thickness = p.Has("thickness") ? p.Positive("thickness") : 0.5f;
                // A slab whose top face runs from 'from' to 'to'.
                var rot = MathX.LookRotation(along, Vector3.UnitY);
                var up = Vector3.Transform(Vector3.UnitY, rot);
                item.Rotation = rot;
                item.Size = new Vector3(width, thickness, length);
                // The midpoint of from and to lies on the top face, so the centre sits half a
                // thickness below it along the slab's own up axis. From 0,0,0 to 0,0,10 with
                // thickness 0.5, the centre is 0,-0.25,5 and the top stays at height 0.
                item.Position = (from + to) * 0.5f - up * (thickness * 0.5f);
                break;
            }
            case MapItemKind.Ladder:
                item.Position = p.Vector("pos");
                item.Rotation = p.Has("rot") ? MathX.Euler(p.Vector("rot")) : Quaternion.Identity;
                // Height has no default: Positive ends in Raw, which throws when the key is
                // missing.
                item.Size = new Vector3(p.Has("width") ? p.Positive("width") : 1.2f, p.Positive("height"), p.Has("depth") ? p.Positive("depth") : 1f);
                item.Tag = "Ladder";
                break;
            case MapItemKind.Point:
            case MapItemKind.Light:
                // Position is read before look, because the direction is taken from it: pos=0,2,0
                // with look=0,2,5 faces along 0,0,5.
                item.Position = p.Has("pos") ? p.Vector("pos") : Vector3.Zero;
                if (p.Has("look") && p.Has("rot")) throw p.Error("give rot or look, not both");
                if (p.Has("look"))
                {
                    var dir = p.Vector("look") - item.Position;
                    if (dir.LengthSquared() < 1e-6f) throw p.Error("look point is the position itself");
                    item.Rotation = MathX.LookRotation(dir, Vector3.UnitY);
                }
                else if (p.Has("rot")) item.Rotation = MathX.Euler(p.Vector("rot"));
                if (kind == MapItemKind.Light)
                {
                    var k = p.Has("kind") ? p.Values["kind"] : "Point";
                    if (!Enum.TryParse<LightKind>(k, true, out var lk) || !Enum.IsDefined(lk)) throw p.Error($"unknown light kind '{k}'");
                    item.LightKind = lk;
                    if (p.Has("color")) item.Color = p.Color("color");
                    if (p.Has("intensity")) item.Intensity = p.NonNegative("intensity");
                    if (p.Has("range")) item.Range = p.Positive("range");
                }
                break;
            case MapItemKind.Lightning:
                item.Position = p.Has("pos") ? p.Vector("pos") : Vector3.Zero;
                if (p.Has("sky")) item.Sky = p.Color("sky");
                if (p.Has("flash")) item.FlashSky = p.Color("flash");
                break;
            // Boxes, triggers and water share this branch; both pos and size are required.
            default:
                item.Position = p.Vector("pos");
                item.Size = p.Size("size");
                item.Rotation = p.Has("rot") ? MathX.Euler(p.Vector("rot")) : Quaternion.Identity;
                // Water accepts no tag setting, so this value is fixed.
                if (kind == MapItemKind.Water) item.Tag = "Sea";
                if (kind == MapItemKind.Trigger && !p.Has("tag")) throw p.Error("trigger needs a tag");
                break;
        }
        return item;
    }

    /// <summary>
    /// Holds one line's settings and converts them on request. Its errors carry the map name and
    /// line number, so callers supply just the message.
    /// </summary>
    sealed class LineReader(string map, int line)
    {
        public int LineNo { get; } = line;
        public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Returns the exception instead of throwing it, which lets callers write "throw
        /// p.Error(...)" inside expressions and keeps the compiler's flow analysis right.
        /// </summary>
        public MapFormatException Error(string message) => new(map, LineNo, message);

        public bool Has(string key) => Values.ContainsKey(key);

        string Raw(string key) => Values.TryGetValue(key, out var v) ? v : throw Error($"missing '{key}='");

        public string Name(string value)
        {
            if (value.Length == 0 || value.Length > MaxNameLength) throw Error($"names are 1 to {MaxNameLength} characters");
            return value;
        }

        public float[] Floats(string key, int count)
        {
            var parts = Raw(key).Split(',');
            if (parts.Length != count) throw Error($"'{key}' needs {count} numbers separated by commas");
            var f = new float[count];
            for (int i = 0; i < count; i++)
            {
                // TryParse accepts NaN and infinity. NaN would pass the size comparison, since
                // comparisons with it are false, so IsFinite has to catch it. The invariant
                // culture keeps "0.5" the same number on every machine, and leaves the comma free
                // as separator.
                if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out f[i]) || !float.IsFinite(f[i]) || MathF.Abs(f[i]) > MaxCoordinate)
                    throw Error($"'{parts[i]}' in '{key}' is not a usable number");
            }
            return f;
        }

        public float Float(string key) => Floats(key, 1)[0];

        public float Positive(string key)
        {
            float v = Float(key);
            return v > 0 ? v : throw Error($"'{key}' must be above 0");
        }

        public float NonNegative(string key)
        {
            float v = Float(key);
            return v >= 0 ? v : throw Error($"'{key}' must not be negative");
        }

        public Vector3 Vector(string key)
        {
            var f = Floats(key, 3);
            return new Vector3(f[0], f[1], f[2]);
        }

        public Vector3 Size(string key)
        {
            var v = Vector(key);
            return v.X > 0 && v.Y > 0 && v.Z > 0 ? v : throw Error($"'{key}' must be above 0 on every axis");
        }

        public Color Color(string key)
        {
            var raw = Raw(key);
            if (raw.StartsWith('#') && (raw.Length == 7 || raw.Length == 9)
                && uint.TryParse(raw.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint hex))
            {
                if (raw.Length == 7) hex = (hex << 8) | 0xFF;
                return new Color32((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
            }
            var parts = raw.Split(',');
            if (parts.Length is not (3 or 4)) throw Error($"'{key}' needs r,g,b or r,g,b,a (0 to 1) or #RRGGBB");
            var f = Floats(key, parts.Length);
            foreach (var x in f) if (x < 0 || x > 1) throw Error($"'{key}' components must be 0 to 1");
            // Three components give an opaque colour; a fourth sets alpha.
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }

        public bool Bool(string key) => Raw(key).ToLowerInvariant() switch
        {
            "true" or "yes" or "1" => true,
            "false" or "no" or "0" => false,
            _ => throw Error($"'{key}' must be true or false"),
        };
    }
}
