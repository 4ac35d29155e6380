using Quellburn.Engine;

namespace Quellburn.Game;

public enum FireType { MachineGun = 0, Pistol = 1, Shotgun = 2, SniperRifle = 3, Knife = 4, GRENADE_LAUNCHER = 5, MachinePistol = 6, SniperRifleAuto = 7, Dual = 8, m246 = 9, C4 = 10, FlashBang = 11 }

public enum AimType { None = 0, CameraOnly = 1, CameraAndIronsights = 2 }

/// <summary>An avatar's weapons: the lists, the owned entries and the weapon in hand.</summary>
public sealed partial class PlayerWeapons : Component
{
    /// <summary>One weapon's record, shared by its first- and third-person models.</summary>
    public sealed class WeaponSet
    {
        public string name = "";
        public int weaponCost;
        public FireType fireType = FireType.MachineGun;
        public float timeToDeploy = 1f, reloadTime = 1f, fireRate = 0.05f;
        public float clipOutTime, clipInTime, clipPullTime;
        public int bulletsPerClip = 30, reserveBullets = 150;
        public int headDamage = 30, torsoDamage = 15, limbsDamage = 10;
        public AimType aimType = AimType.None;
        public float aimFOV = 60f;
        public int obfuscatedPrice;
        public bool showThis = true;
    }

    public Transform? playerCamera;
    public List<WeaponSet> primaryWeapons = new(), secondaryWeapons = new(), specialWeapons = new(), Grenade = new(), Flash = new(), C4 = new();
    public List<WeaponSet> totalWeapons = new();
    public int selectedPrimary, selectedSecondary, selectedSpecial, selectedGrenade, selectedFlash, selectedC4;
    public int globalWeaponIndex = -1;
    public bool isFiring;
    public SoldierAnimation? soldierAnimation;
    public PlayerNetwork? playerNetwork;
    public FPSController? fpsController;

    /// <summary>Name of the weapon in hand, "" with none.</summary>
    public string CurrentWeaponName => globalWeaponIndex >= 0 && globalWeaponIndex < totalWeapons.Count ? totalWeapons[globalWeaponIndex].name : "";

    /// <summary>Concatenates the six lists; weapon indexes on the wire are positions in the result.</summary>
    public void QuickSetup(bool owned)
    {
        totalWeapons.Clear();
        totalWeapons.AddRange(primaryWeapons);
        totalWeapons.AddRange(secondaryWeapons);
        totalWeapons.AddRange(specialWeapons);
        totalWeapons.AddRange(Grenade);
        totalWeapons.AddRange(Flash);
        totalWeapons.AddRange(C4);
    }

    /// <summary>A remote copy fires the weapon in hand once.</summary>
    public void FireRemote() { }

    /// <summary>A remote copy takes the weapon named by <see cref="globalWeaponIndex"/>.</summary>
    public void SwitchWeaponRemote() { }
}
