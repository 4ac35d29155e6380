using System.Collections.Immutable;
using System.Globalization;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>What a rebinding did.</summary>
public enum BindOutcome { Bound, Unchanged, Conflict, Refused }

/// <summary>
/// The rebindable keys: the 17 actions of the blackboard plus the grenade and flashbang keys. A key held
/// by another action is never taken silently: <see cref="TryBind"/> reports the conflict and
/// <see cref="Swap"/> exchanges the two keys when the player agrees.
/// </summary>
public sealed class KeyBindingSet
{
    public const int Grenade = 17, Flashbang = 18, Count = 19;

    /// <summary>Keys the game keeps for itself (the cursor release, the overlay, the scoreboard).</summary>
    public static readonly ImmutableArray<KeyCode> Reserved = [KeyCode.Escape, KeyCode.F3, KeyCode.Tab];

    readonly KeyCode[] keys = Defaults();

    public static KeyCode[] Defaults() => [.. KeyBindings.DefaultKeys, KeyCode.Alpha4, KeyCode.Alpha5];

    public KeyCode this[int action] => keys[action];

    public static string Name(int action) => action switch
    {
        Grenade => "Grenade",
        Flashbang => "Flashbang",
        _ => KeyBindings.Names[action],
    };

    /// <summary>The action that holds <paramref name="key"/>, or -1.</summary>
    public int ActionOf(KeyCode key) => Array.IndexOf(keys, key);

    public BindOutcome TryBind(int action, KeyCode key, out int holder)
    {
        holder = -1;
        if (key == KeyCode.None || Reserved.IndexOf(key) >= 0) return BindOutcome.Refused;
        if (keys[action] == key) return BindOutcome.Unchanged;
        holder = ActionOf(key);
        if (holder >= 0) return BindOutcome.Conflict;
        keys[action] = key;
        return BindOutcome.Bound;
    }

    /// <summary>Gives <paramref name="key"/> to <paramref name="action"/> and its old key to the action that held it; returns that action.</summary>
    public int Swap(int action, KeyCode key)
    {
        int holder = ActionOf(key);
        if (holder >= 0) keys[holder] = keys[action];
        keys[action] = key;
        return holder;
    }

    public void Reset() => Defaults().CopyTo(keys, 0);

    /// <summary>The common weapon layout: 1 primary, 2 pistol, 3 knife (the grenade keys stay).</summary>
    public void ApplyNumberPreset()
    {
        // The digits may be bound elsewhere: whoever held them takes the key the weapon action gives up.
        Swap(KeyBindings.PrimaryWeapon, KeyCode.Alpha1);
        Swap(KeyBindings.SecondaryWeapon, KeyCode.Alpha2);
        Swap(KeyBindings.SpecialWeapon, KeyCode.Alpha3);
    }

    public void CopyTo(KeyCode[] playerKeys)
    {
        for (int i = 0; i < playerKeys.Length && i < KeyBindings.Names.Length; i++) playerKeys[i] = keys[i];
    }

    public string Format() => string.Join(",", keys.Select(k => ((int)k).ToString(CultureInfo.InvariantCulture)));

    /// <summary>Reads a stored list; anything malformed, unknown or doubly bound gives the defaults.</summary>
    public void Parse(string text)
    {
        Reset();
        if (string.IsNullOrEmpty(text)) return;
        var parts = text.Split(',');
        if (parts.Length != Count) return;
        var read = new KeyCode[Count];
        for (int i = 0; i < Count; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return;
            var k = (KeyCode)n;
            if (k == KeyCode.None || !Enum.IsDefined(k) || Reserved.IndexOf(k) >= 0) return;
            read[i] = k;
        }
        if (read.Distinct().Count() != Count) return;
        read.CopyTo(keys, 0);
    }

    /// <summary>Short text for a key on the rebinding page.</summary>
    public static string KeyText(KeyCode k) => k switch
    {
        KeyCode.Mouse0 => "Mouse 1",
        KeyCode.Mouse1 => "Mouse 2",
        KeyCode.Mouse2 => "Mouse 3",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(CultureInfo.InvariantCulture),
        >= KeyCode.A and <= KeyCode.Z => ((char)('A' + (k - KeyCode.A))).ToString(),
        _ => k.ToString(),
    };
}
