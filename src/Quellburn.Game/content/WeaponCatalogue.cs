using Quellburn.Engine;
using static Quellburn.Game.AimType;
using static Quellburn.Game.FireType;

namespace Quellburn.Game;

/// <summary>
/// The arsenal every avatar carries, in the list order the buy menu and the wire rely on. The numbers
/// are explained in WEAPONS.md next to this file.
/// </summary>
public static class WeaponCatalogue
{
    /// <summary>One weapon: its model name (also its kill-report tag) and the values of its record.</summary>
    public sealed record Entry(
        string Name, FireType Fire, float FireRate, int Head, int Torso, int Limbs, int Magazine, int Reserve,
        float Reload, float Deploy, int Price, AimType Aim = None, float AimFov = 60f, bool Listed = true)
    {
        /// <summary>An entry that stands for "nothing owned" in its list.</summary>
        public static Entry Nothing(string name) => new(name, MachineGun, 1f, 0, 0, 0, 0, 0, 1f, 1f, 0, Listed: false);

        public bool IsPlaceholder => !Listed;
    }

    /// <summary>0 and 1 mean no primary; 2-4 and 15 submachine guns and the machine gun; 5-8 and 14 rifles; 9-10 shotguns; 11-13 sniper rifles.</summary>
    public static readonly IReadOnlyList<Entry> Primary = new[]
    {
        Entry.Nothing("NO-PRIMARY"),
        Entry.Nothing("NO-PRIMARY-2"),
        new Entry("MAC-10", MachinePistol, 0.075f, 100, 25, 19, 30, 100, 2.6f, 0.9f, 1400),
        new Entry("MP5", MachineGun, 0.08f, 104, 26, 20, 30, 120, 2.6f, 1.0f, 1500, CameraAndIronsights, 50f),
        new Entry("P-90", MachineGun, 0.07f, 100, 25, 19, 50, 100, 3.3f, 1.0f, 2350),
        new Entry("AK47", MachineGun, 0.1f, 144, 36, 27, 30, 90, 2.5f, 1.0f, 2700),
        new Entry("M4A1", MachineGun, 0.09f, 136, 34, 26, 30, 90, 3.1f, 1.0f, 3100, CameraAndIronsights, 45f),
        new Entry("SG-552", MachineGun, 0.09f, 140, 35, 26, 30, 90, 2.8f, 1.0f, 3500, CameraOnly, 35f),
        new Entry("STEYR-AUG", MachineGun, 0.09f, 128, 32, 24, 30, 90, 3.3f, 1.0f, 3300, CameraOnly, 35f),
        // Shotgun damages are for the whole load: each of the 7 pellets deals a sixth.
        new Entry("M3", Shotgun, 0.88f, 240, 132, 96, 8, 32, 3.0f, 1.0f, 1700),
        new Entry("XM-1014", Shotgun, 0.25f, 180, 96, 72, 7, 32, 3.0f, 1.0f, 3000),
        new Entry("SCOUT", SniperRifle, 1.25f, 300, 80, 60, 10, 90, 2.0f, 1.0f, 2750, CameraOnly, 25f),
        new Entry("AWP", SniperRifle, 1.5f, 400, 115, 86, 10, 30, 3.7f, 1.2f, 4750, CameraOnly, 20f),
        new Entry("SG-550", SniperRifleAuto, 0.25f, 280, 70, 52, 30, 90, 3.8f, 1.2f, 4200, CameraOnly, 25f),
        new Entry("FAMAS", MachineGun, 0.09f, 120, 30, 23, 25, 90, 3.3f, 1.0f, 2250),
        new Entry("M249", m246, 0.08f, 128, 32, 24, 100, 200, 5.7f, 1.2f, 5200),
    };

    /// <summary>Pistols; the first is the one every player spawns with.</summary>
    public static readonly IReadOnlyList<Entry> Secondary = new[]
    {
        new Entry("USP-45", Pistol, 0.17f, 118, 34, 26, 12, 72, 2.2f, 0.9f, 0),
        new Entry("P-228", Pistol, 0.15f, 118, 34, 26, 13, 52, 2.2f, 0.9f, 600),
        new Entry("FIVESEVEN", Pistol, 0.12f, 112, 29, 22, 20, 100, 2.2f, 0.9f, 750),
        new Entry("D-EAGLE", Pistol, 0.25f, 180, 52, 39, 7, 35, 2.2f, 1.0f, 700),
        new Entry("ELITE", Dual, 0.12f, 105, 30, 23, 30, 120, 3.8f, 1.1f, 800),
    };

    public static readonly IReadOnlyList<Entry> Special = new[]
    {
        new Entry("KNIFE", Knife, 0.5f, 100, 55, 45, 1, 0, 1.0f, 0.75f, 0),
    };

    /// <summary>The explosive grenade at 1; blasts deal fixed damage, so the record's damages stay 0.</summary>
    public static readonly IReadOnlyList<Entry> Grenades = new[]
    {
        Entry.Nothing("NO-GRENADE"),
        new Entry("GRENADE", GRENADE_LAUNCHER, 1f, 0, 0, 0, 1, 0, 1f, 0.6f, 300),
    };

    /// <summary>The flashbang at 2.</summary>
    public static readonly IReadOnlyList<Entry> Flashes = new[]
    {
        Entry.Nothing("NO-FLASH"),
        Entry.Nothing("NO-FLASH-2"),
        new Entry("FLASHBANG", FireType.FlashBang, 1f, 0, 0, 0, 1, 0, 1f, 0.6f, 200),
    };

    public static readonly IReadOnlyList<Entry> Bombs = new[]
    {
        new Entry("C4", FireType.C4, 1f, 0, 0, 0, 1, 0, 1f, 0.8f, 0),
    };

    /// <summary>A fresh record of an entry (every avatar has its own, since records carry live ammunition).</summary>
    public static PlayerWeapons.WeaponSet Record(Entry e) => new()
    {
        fireType = e.Fire,
        fireRate = e.FireRate,
        headDamage = e.Head,
        torsoDamage = e.Torso,
        limbsDamage = e.Limbs,
        bulletsPerClip = e.Magazine,
        reserveBullets = e.Reserve,
        reloadTime = e.Reload,
        timeToDeploy = e.Deploy,
        // Sounds of a reload: magazine out early, in past the middle, the pull at the end.
        clipOutTime = e.Reload * 0.2f,
        clipInTime = e.Reload * 0.4f,
        clipPullTime = e.Reload * 0.25f,
        weaponCost = e.Price,
        aimType = e.Aim,
        // Sniper rifles look through a scope overlay; other scoped guns only zoom.
        scopeTexture = e.Aim == CameraOnly && e.Fire is (SniperRifle or SniperRifleAuto) ? HudArt.ScopeOverlay : null,
        aimFOV = e.Aim == None ? GameSettings.defaultFOV : e.AimFov,
        showThis = e.Listed,
    };

    /// <summary>
    /// Fills the six lists of an avatar, with a model pair made by <paramref name="models"/> for each
    /// entry (first-person model, third-person model or none, and the first-person model's sight point).
    /// </summary>
    public static void Fill(PlayerWeapons w, Func<Entry, WeaponType, (FPSWeapon first, FPSWeapon? third, Transform? sight)> models) =>
        Fill(w, (r, e, slot) =>
        {
            (r.firstPersonWeapon, r.thirdPersonWeapon, var sight) = models(e, slot);
            // Only iron sights move the model; scopes zoom the view alone.
            if (e.Aim == CameraAndIronsights) r.aimObject = sight;
        });

    /// <summary>Fills the six lists of an avatar whose models <paramref name="models"/> builds when each is first needed.</summary>
    public static void Fill(PlayerWeapons w, PlayerWeapons.IWeaponModels models)
    {
        var scenes = models.Context.Scenes;
        Fill(w, (r, e, slot) => r.BuildModelsLater(e, slot, models, scenes));
    }

    static void Fill(PlayerWeapons w, Action<PlayerWeapons.WeaponSet, Entry, WeaponType> equip)
    {
        Add(w.primaryWeapons, Primary, WeaponType.Primary);
        Add(w.secondaryWeapons, Secondary, WeaponType.Secondary);
        Add(w.specialWeapons, Special, WeaponType.Special);
        Add(w.Grenade, Grenades, WeaponType.Grenade);
        Add(w.Flash, Flashes, WeaponType.Flash);
        Add(w.C4, Bombs, WeaponType.C4);

        void Add(List<PlayerWeapons.WeaponSet> list, IReadOnlyList<Entry> entries, WeaponType slot)
        {
            list.Clear();
            foreach (var e in entries)
            {
                var r = Record(e);
                equip(r, e, slot);
                list.Add(r);
            }
        }
    }
}
