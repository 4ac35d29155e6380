using Quellburn.Engine;

namespace Quellburn.Game;

public sealed partial class BuyMenu
{
    /// <summary>
    /// Buys the entry at <paramref name="position"/> of a category's list, as a click on its row does
    /// (bots buy through here too): refused when the list has no such entry, the entry is already owned,
    /// or the cash no longer covers its price. Primaries and pistols close the window and are put in hand;
    /// grenades and flashbangs leave it open. True when something was bought.
    /// </summary>
    public bool Purchase(int type, int position)
    {
        if (rc is null) return false;
        var list = Shop.List(type);
        if (position < 0 || position >= list.Count || position == Shop.Selected(type)) return false;
        if (rc.GetCash() < ShopState.Price(list[position])) return false;
        var player = rc.HasAvatar ? rc.ourPlayer : null;
        // Only the one offered entry of the grenade and flashbang lists can be bought.
        if (type == ShopState.Grenade && position != PlayerWeapons.OwnedGrenade) return false;
        if (type == ShopState.Flash && position != PlayerWeapons.OwnedFlash) return false;
        if (type is >= ShopState.Primary and <= ShopState.Flash and not ShopState.Special)
            Log.Line($"Bought {list[position].name} for {ShopState.Price(list[position])} $");
        switch (type)
        {
            case ShopState.Primary:
                Shop.Select(type, position);
                rc.SubstractCash(ShopState.Primary);
                if (player is not null)
                {
                    lastSelectedWeapon = 1;
                    Invoke(nameof(ApplySelectedWeapons), ApplySelectedWeapons, EquipDelay);
                }
                rc.showBuyMenu = false;
                return true;
            case ShopState.Pistol:
                Shop.Select(type, position);
                rc.SubstractCash(ShopState.Pistol);
                if (player is not null)
                {
                    // With a bought primary the pistol is slot 2, without one slot 1.
                    int slot = player.playerWeapons?.selectedPrimary > 1 ? 2 : 1;
                    lastSelectedWeapon = slot;
                    GameSettings.switchWeaponIndex = slot;
                    Invoke(nameof(ApplySelectedWeapons), ApplySelectedWeapons, EquipDelay);
                }
                rc.showBuyMenu = false;
                return true;
            case ShopState.Grenade:
            case ShopState.Flash:
                Shop.Select(type, position);
                rc.SubstractCash(type);
                Invoke(nameof(ApplySelectedWeaponsGrenades), ApplySelectedWeaponsGrenades, EquipDelay);
                return true;
            case ShopState.Special:
                // The special weapon is always owned: another entry buys nothing.
                Invoke(nameof(ApplySelectedWeaponsGrenades), ApplySelectedWeaponsGrenades, EquipDelay);
                return false;
            default:
                return false;
        }
    }

    /// <summary>Whether a row can be clicked: not owned, and its price, held like cash, at most the cash.</summary>
    public bool Affordable(int type, int position)
    {
        var list = Shop.List(type);
        if (rc is null || position < 0 || position >= list.Count || position == Shop.Selected(type)) return false;
        return list[position].obfuscatedPrice >= rc.totalCash;
    }
}
