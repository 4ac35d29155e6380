using Quellburn.Engine;

namespace Quellburn.Game;

public enum BuySection { Primary, Secondary, HalfPrimary, ShotGuns, Sniper, Grenades }

/// <summary>The buy menu window.</summary>
public sealed partial class BuyMenu : Component
{
    public int lastSelectedWeapon = 1;
    public BuySection buySection = BuySection.Secondary;
    /// <summary>Prices of the owned item per category, held like cash; set by the shop.</summary>
    internal Func<int, int>? costSource;

    /// <summary>Price of the owned item of a category (1 primary, 2 pistol, 3 special, 4 grenade, 5 flashbang); -1 otherwise.</summary>
    public int GetWeaponCost(int type) => costSource?.Invoke(type) ?? -1;

    /// <summary>Gives the local player the weapons chosen in the shop.</summary>
    public void ApplySelectedWeapons() { }

    /// <summary>Forgets the weapons chosen for the next life.</summary>
    public void ClearSelectedWeapons() { }
}
