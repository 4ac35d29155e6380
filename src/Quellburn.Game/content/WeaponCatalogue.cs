namespace Quellburn.Game;

/// <summary>The arsenal every avatar carries, in the list order the buy menu and the wire rely on.</summary>
public static class WeaponCatalogue
{
    /// <summary>Fills the six weapon lists of an avatar.</summary>
    public static void Fill(PlayerWeapons w)
    {
        w.primaryWeapons.Clear();
        w.primaryWeapons.Add(new PlayerWeapons.WeaponSet { name = "", showThis = false });
        w.primaryWeapons.Add(new PlayerWeapons.WeaponSet { name = "", showThis = false });
        w.primaryWeapons.Add(new PlayerWeapons.WeaponSet { name = "AK47", headDamage = 100, torsoDamage = 36, limbsDamage = 27, fireRate = 0.1f, weaponCost = 2700 });
        w.secondaryWeapons.Clear();
        w.secondaryWeapons.Add(new PlayerWeapons.WeaponSet { name = "USP-45", fireType = FireType.Pistol, headDamage = 70, torsoDamage = 25, limbsDamage = 18, fireRate = 0.15f, bulletsPerClip = 12, reserveBullets = 100 });
        w.specialWeapons.Clear();
        w.specialWeapons.Add(new PlayerWeapons.WeaponSet { name = "KNIFE", fireType = FireType.Knife, headDamage = 65, torsoDamage = 65, limbsDamage = 65, fireRate = 0.5f });
    }
}
