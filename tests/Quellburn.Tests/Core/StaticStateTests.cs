using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.Core;

/// <summary>
/// Nothing mutable is truly static: every peer's state lives in its context, so many peers (and many
/// referee rooms) can share one process. This test finds static fields that could carry state between them.
/// </summary>
public class StaticStateTests
{
    static readonly Assembly[] Ours =
    [
        typeof(PeerContext).Assembly, typeof(Quellburn.Net.NetClient).Assembly, typeof(GameSettings).Assembly,
        typeof(Quellburn.Desktop.DesktopOptions).Assembly,
    ];

    // Each entry says why the field cannot carry one peer's state into another.
    static readonly Dictionary<string, string> Allowed = new()
    {
        // The context machinery itself.
        ["Quellburn.Engine.PeerContext.current"] = "the peer being stepped on this thread",
        ["Quellburn.Engine.PeerContext.running"] = "the component whose step runs on this thread (debug check)",
        ["Quellburn.Engine.PeerContext+SlotIds.next"] = "hands out slot numbers per type; the same type gets the same slot in every peer",
        // Per-process caches and prototypes that no peer writes.
        ["Quellburn.Game.MapLoader.DefaultSolid"] = "prototype material, only ever cloned",
        ["Quellburn.Game.MapLoader.DefaultWater"] = "prototype material, only ever cloned",
        ["Quellburn.Game.MapLoader.DefaultLadder"] = "prototype material, only ever cloned",
        ["Quellburn.Engine.LayoutEntry.Zero"] = "the empty margin, read by layout and never assigned to",
        ["Quellburn.Game.RoomUI.Inv"] = "the invariant culture, read-only",
        ["Quellburn.Engine.ApproximateTextMeasurer.Instance"] = "a measurer without state",
    };

    // Generated art is drawn once per process from code and only ever read (textures are not edited).
    static bool IsArtCache(FieldInfo f) => f.DeclaringType?.Name is "HudArt" or "ScoreboardArt" or "RadarArt" or "KillIcons"
        && (f.FieldType.Name.StartsWith("Lazy", StringComparison.Ordinal)
            || (f.FieldType.Name.StartsWith("FrozenDictionary", StringComparison.Ordinal) && f.FieldType.GetGenericArguments()[1].Name.StartsWith("Lazy", StringComparison.Ordinal)));

    [Fact]
    public void No_mutable_static_field_outside_the_context_machinery()
    {
        var found = new List<string>();
        foreach (var t in Ours.SelectMany(a => a.GetTypes()))
        {
            // Delegate caches of lambdas and method groups, and array initialiser data.
            if (t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.Name.StartsWith('<')) continue;
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral) continue;
                string id = $"{t.FullName}.{f.Name}";
                if (Allowed.ContainsKey(id) || IsArtCache(f)) continue;
                if (!f.IsInitOnly) found.Add($"{id} is assignable");
                else if (!IsImmutable(f.FieldType, 0)) found.Add($"{id} holds a mutable {f.FieldType.Name}");
            }
        }
        Assert.True(found.Count == 0, "Mutable static state:\n" + string.Join("\n", found));
        Assert.All(Allowed.Keys, id => Assert.True(Exists(id), $"allowance for {id} names no field"));
    }

    static bool Exists(string id)
    {
        int dot = id.LastIndexOf('.');
        var type = Ours.Select(a => a.GetType(id[..dot])).FirstOrDefault(x => x is not null);
        return type?.GetField(id[(dot + 1)..], BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic) is not null;
    }

    static readonly Type[] ReadOnlyShapes =
    [
        typeof(ImmutableArray<>), typeof(IReadOnlyList<>), typeof(IReadOnlyCollection<>), typeof(IReadOnlyDictionary<,>),
        typeof(FrozenDictionary<,>), typeof(FrozenSet<>), typeof(Lazy<>), typeof(Nullable<>),
    ];

    /// <summary>True when no code can change a value of <paramref name="t"/> once it is made.</summary>
    static bool IsImmutable(Type t, int depth)
    {
        if (depth > 6) return false;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(Type)) return true;
        // Delegates and native entry points resolved once.
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsFunctionPointer || t.IsUnmanagedFunctionPointer) return true;
        // Text encodings are configured when made; nothing here changes their fallbacks afterwards.
        if (typeof(System.Text.Encoding).IsAssignableFrom(t)) return true;
        if (t.IsArray) return false;
        if (t.IsGenericType && ReadOnlyShapes.Contains(t.GetGenericTypeDefinition()))
            return t.GetGenericArguments().All(a => IsImmutable(a, depth + 1));
        if (t.IsGenericType && t.FullName!.StartsWith("System.ValueTuple", StringComparison.Ordinal))
            return t.GetGenericArguments().All(a => IsImmutable(a, depth + 1));
        if (t.Namespace?.StartsWith("System.Numerics", StringComparison.Ordinal) == true && t.IsValueType) return true;
        if (!Ours.Contains(t.Assembly) || t.IsInterface) return false;
        // Our own types: every instance field fixed at construction and itself immutable. A value type in a
        // read-only static field cannot be changed in place, so its fields need not be read-only.
        return t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .All(f => (t.IsValueType || f.IsInitOnly) && IsImmutable(f.FieldType, depth + 1));
    }
}
