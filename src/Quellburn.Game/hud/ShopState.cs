using WeaponSet = Quellburn.Game.PlayerWeapons.WeaponSet;

namespace Quellburn.Game;

/// <summary>
/// The shop of one match on one peer: the catalogue per category (the player template's records, the
/// owned defaults moved to the front, prices held like cash) and the position of the owned item in each
/// list. The buy menu is its only writer; everyone else reads.
/// </summary>
public sealed class ShopState
{
    /// <summary>Item categories, numbered as the purchase calls name them.</summary>
    public const int Primary = 1, Pistol = 2, Special = 3, Grenade = 4, Flash = 5;

    readonly List<WeaponSet>[] lists = { new(), new(), new(), new(), new() };
    readonly int[] selected = new int[5];

    /// <summary>The shop list of a category (1 to 5); empty for any other number.</summary>
    public IReadOnlyList<WeaponSet> List(int type) => type is >= Primary and <= Flash ? lists[type - 1] : Array.Empty<WeaponSet>();

    /// <summary>Position of the owned item in the category's list; 0 for an unknown category.</summary>
    public int Selected(int type) => type is >= Primary and <= Flash ? selected[type - 1] : 0;

    /// <summary>A shop price: held as <c>cnst</c> minus the price, read back here.</summary>
    public static int Price(WeaponSet w) => GameSettings.cnst - w.obfuscatedPrice;

    /// <summary>The owned item of a category, or null when its list has no such position.</summary>
    public WeaponSet? Owned(int type)
    {
        var list = List(type);
        int i = Selected(type);
        return i >= 0 && i < list.Count ? list[i] : null;
    }

    /// <summary>
    /// Takes the template's five lists, moves each default item (the template's selection, 0 when it
    /// names no entry) to the front, and holds the prices: the owned defaults and entries priced 0 or
    /// less cost nothing.
    /// </summary>
    internal void SetUp(PlayerWeapons? template)
    {
        foreach (var l in lists) l.Clear();
        Array.Clear(selected);
        if (template is null) return;
        var sources = new[] { template.primaryWeapons, template.secondaryWeapons, template.specialWeapons, template.Grenade, template.Flash };
        var defaults = new[] { template.selectedPrimary, template.selectedSecondary, template.selectedSpecial, template.selectedGrenade, template.selectedFlash };
        for (int t = 0; t < lists.Length; t++)
        {
            var list = lists[t];
            list.AddRange(sources[t]);
            if (list.Count == 0) continue;
            int d = defaults[t] < 0 || defaults[t] >= list.Count ? 0 : defaults[t];
            var owned = list[d];
            list.RemoveAt(d);
            list.Insert(0, owned);
            for (int i = 0; i < list.Count; i++)
                list[i].obfuscatedPrice = i == 0 || list[i].weaponCost <= 0 ? GameSettings.cnst : GameSettings.cnst - list[i].weaponCost;
        }
    }

    internal void Select(int type, int position)
    {
        if (type is >= Primary and <= Flash) selected[type - 1] = position;
    }

    internal void ResetSelection() => Array.Clear(selected);
}
