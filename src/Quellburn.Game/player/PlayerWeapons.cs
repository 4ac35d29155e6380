using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

public enum FireType { MachineGun = 0, Pistol = 1, Shotgun = 2, SniperRifle = 3, Knife = 4, GRENADE_LAUNCHER = 5, MachinePistol = 6, SniperRifleAuto = 7, Dual = 8, m246 = 9, C4 = 10, FlashBang = 11 }

public enum AimType { None = 0, CameraOnly = 1, CameraAndIronsights = 2 }

/// <summary>
/// An avatar's weapons: six lists of records, the owned entry of each, the weapon in hand, aiming and
/// sway, and the translation of the blackboard's buttons into weapon actions on the owning peer.
/// Copies on other peers are driven through the relays at the bottom.
/// </summary>
public sealed partial class PlayerWeapons : Component
{
    /// <summary>One weapon's record, shared by its first- and third-person models.</summary>
    public sealed class WeaponSet
    {
        FPSWeapon? firstPerson, thirdPerson;
        IWeaponModels? models;
        bool firstTried, thirdTried;
        // Places kept in the creation order for models built on first use.
        long firstOrder, thirdOrder;
        PlayerWeapons? wiredBy;
        int wiredIndex;

        /// <summary>The first-person model, built on first use when the record has a model maker.</summary>
        public FPSWeapon? firstPersonWeapon
        {
            get
            {
                if (firstPerson is null && models is not null && !firstTried)
                {
                    firstTried = true;
                    firstPerson = BuildModel(firstPersonModel: true);
                }
                return firstPerson;
            }
            set => firstPerson = value;
        }

        /// <summary>The third-person model shown in a copy's hand, built on first use like the first-person one.</summary>
        public FPSWeapon? thirdPersonWeapon
        {
            get
            {
                if (thirdPerson is null && models is not null && !thirdTried)
                {
                    thirdTried = true;
                    thirdPerson = BuildModel(firstPersonModel: false);
                }
                return thirdPerson;
            }
            set => thirdPerson = value;
        }

        /// <summary>The models built so far; reading these builds nothing.</summary>
        public FPSWeapon? BuiltFirstPerson => firstPerson;
        public FPSWeapon? BuiltThirdPerson => thirdPerson;

        /// <summary>
        /// Builds the models only when first needed: an avatar carries the whole catalogue but holds one
        /// weapon at a time. Their components keep the place in the step order they would have had.
        /// </summary>
        public void BuildModelsLater(WeaponCatalogue.Entry from, WeaponType slot, IWeaponModels maker, SceneManager scenes)
        {
            entry = from;
            Slot = slot;
            models = maker;
            firstOrder = scenes.ReserveOrder();
            thirdOrder = scenes.ReserveOrder();
        }

        FPSWeapon? BuildModel(bool firstPersonModel)
        {
            var maker = models!;
            var scenes = maker.Context.Scenes;
            FPSWeapon? model;
            using (maker.Context.Enter())
            using (scenes.CreateInReservedOrder(firstPersonModel ? firstOrder : thirdOrder))
            using (scenes.DeferWake())
                model = maker.Build(this, firstPersonModel);
            if (model is not null && wiredBy is { } owner) owner.Wire(this, model, !firstPersonModel, wiredIndex);
            return model;
        }

        internal void MarkWired(PlayerWeapons owner, int index) => (wiredBy, wiredIndex) = (owner, index);
        public int weaponCost;
        public FireType fireType = FireType.MachineGun;
        public float timeToDeploy = 1f, reloadTime = 1f, fireRate = 0.05f;
        /// <summary>Waits before the reload sounds, each counted from the previous one.</summary>
        public float clipOutTime, clipInTime, clipPullTime;
        /// <summary>Magazine size at spawn; afterwards the real rounds in the magazine (the HUD reads it).</summary>
        public int bulletsPerClip = 30;
        /// <summary>Spare rounds at spawn; afterwards the real reserve.</summary>
        public int reserveBullets = 150;
        public int headDamage = 30, torsoDamage = 15, limbsDamage = 10;
        public AudioClip? fireSound, clipOut, clipIn, clipPull, takeInSound;
        public AimType aimType = AimType.None;
        public float aimFOV = PeerContext.CurrentOrNull is null ? 60f : GameSettings.defaultFOV;
        public Transform? aimObject;
        public Sprite? scopeTexture;
        public Texture2D? gunPreview;
        public int obfuscatedPrice;
        public bool showThis = true;

        /// <summary>Name of the weapon: its first-person model's object name (the catalogue name, also before it is built).</summary>
        public string name => firstPerson?.gameObject.name ?? (models is null ? "" : entry?.Name ?? "");

        WeaponCatalogue.Entry? entry;
        /// <summary>The catalogue entry and list the record was made from (null for records made by hand).</summary>
        public WeaponCatalogue.Entry? Entry => entry;
        public WeaponType Slot { get; private set; }
    }

    /// <summary>Builds the models of an avatar's records when they are first needed, in the avatar's peer.</summary>
    public interface IWeaponModels
    {
        PeerContext Context { get; }
        /// <summary>The record's first- or third-person model, or null when it has none.</summary>
        FPSWeapon? Build(WeaponSet record, bool firstPerson);
    }

    // ---- authored with the avatar template ----
    public Transform? playerCamera;
    public Prefab? concreteParticles, metalParticles, bloodParticles;
    public AudioSource? firstPersonAudioSource, thirdPersonAudioSource;
    public List<WeaponSet> primaryWeapons = new(), secondaryWeapons = new(), specialWeapons = new(), Grenade = new(), Flash = new(), C4 = new();

    // ---- run-time ----
    public List<WeaponSet> totalWeapons = new();
    public int selectedPrimary, selectedSecondary, selectedSpecial, selectedGrenade, selectedFlash, selectedC4;
    public Vector3 defaultSwayPosition;
    public float bobbingSpeed = 0.0135f;
    public float bobbingAmount = 0.0175f;
    public float timer;
    public float currentBobbingSpeed;
    public Transform? firstPersonWeapons;
    public FPSWeapon? currentSelectedWeapon;
    public int globalWeaponIndex = -1;
    public bool isFiring;
    public SoldierAnimation? soldierAnimation;
    public PlayerNetwork? playerNetwork;
    public FPSController? fpsController;
    public Camera? mainPlayerCamera;
    public bool isAimed;
    public bool MeC4;
    public int previousWeaponIndex;

    /// <summary>Owned-index values that mean a weapon is held in the list (entries before them are "none").</summary>
    public const int FirstPrimary = 2, OwnedGrenade = 1, OwnedFlash = 2;

    public bool HasPrimary => selectedPrimary >= FirstPrimary;

    /// <summary>Name of the weapon in hand, "" with none.</summary>
    public string CurrentWeaponName => currentSelectedWeapon?.weaponName ?? "";

    // ---- set-up ----

    /// <summary>Wires every model to its record and this loadout; weapon indexes are positions in the result.</summary>
    public void QuickSetup(bool isLocal)
    {
        firstPersonWeapons = firstPersonAudioSource?.transform;
        totalWeapons.Clear();
        PrepareWepaons(primaryWeapons);
        PrepareWepaons(secondaryWeapons);
        PrepareWepaons(specialWeapons);
        PrepareWepaons(Grenade);
        PrepareWepaons(Flash);
        PrepareWepaons(C4);
        MeC4 = false;
        if (!isLocal) return;
        if (firstPersonWeapons is not null) defaultSwayPosition = firstPersonWeapons.localPosition;
        mainPlayerCamera = playerCamera?.gameObject.GetComponent<Camera>();
        if (mainPlayerCamera is not null) mainPlayerCamera.fieldOfView = GameSettings.defaultFOV;
    }

    public void PrepareWepaons(List<WeaponSet> list)
    {
        foreach (var ws in list)
        {
            int index = totalWeapons.Count;
            // Models not built yet are wired like this when they are.
            ws.MarkWired(this, index);
            if (ws.BuiltFirstPerson is { } fp) Wire(ws, fp, thirdPerson: false, index);
            if (ws.BuiltThirdPerson is { } tp) Wire(ws, tp, thirdPerson: true, index);
            totalWeapons.Add(ws);
        }
    }

    internal void Wire(WeaponSet ws, FPSWeapon model, bool thirdPerson, int index)
    {
        model.playerWeapons = this;
        model.wSettings = ws;
        model.audioSource = thirdPerson ? thirdPersonAudioSource : firstPersonAudioSource;
        if (thirdPerson) model.soldierAnimation = soldierAnimation;
        model.playerNetwork = playerNetwork;
        model.isThirdPerson = thirdPerson;
        model.weaponIndex = index;
        model.gameObject.SetActive(false);
    }

    // ---- switching ----

    /// <summary>Puts a model in hand; the first-person one also names the wire index.</summary>
    public void SwitchWeapon(FPSWeapon? weapon, bool firstPerson)
    {
        if (weapon is null || weapon == currentSelectedWeapon || weapon.IsDestroyed) return;
        currentSelectedWeapon?.gameObject.SetActive(false);
        isAimed = false;
        currentSelectedWeapon = weapon;
        weapon.gameObject.SetActive(true);
        weapon.Deploy();
        if (!firstPerson) return;
        for (int i = 0; i < totalWeapons.Count; i++)
        {
            if (totalWeapons[i].BuiltFirstPerson != weapon) continue;
            globalWeaponIndex = i;
            weapon.weaponIndex = i;
        }
    }

    static FPSWeapon? FirstPerson(List<WeaponSet> list, int index) =>
        index >= 0 && index < list.Count ? list[index].firstPersonWeapon : null;

    /// <summary>Slot 1 primary (when owned), then secondary, then the special weapon.</summary>
    public void GetWeaponToSelect(int slot)
    {
        FPSWeapon? w = (HasPrimary, slot) switch
        {
            (true, 1) => FirstPerson(primaryWeapons, selectedPrimary),
            (true, 2) or (false, 1) => FirstPerson(secondaryWeapons, selectedSecondary),
            (true, 3) or (false, 2) => FirstPerson(specialWeapons, selectedSpecial),
            _ => null,
        };
        SwitchWeapon(w, true);
    }

    public void SwitchWeaponC4()
    {
        if (FirstPerson(C4, selectedC4) is not { } bomb) return;
        SwitchWeapon(bomb, true);
        OutOfSlots();
    }

    // The bomb has no slot: once it is in hand any slot request counts, even the one last made, so the
    // weapon keys and the switch button always bring a gun back (the carrier's first key press too).
    // The marker is one no fresh avatar starts with (0), so the next spawn still draws its slot 1.
    void OutOfSlots()
    {
        previousWeaponIndex = -1;
        GameSettings.switchWeaponIndex = -1;
    }

    // Only an owned grenade or flashbang can be taken: the entries before them stand for "none".
    public void SwitchWeaponGrenade()
    {
        if (selectedGrenade == OwnedGrenade) SwitchWeapon(FirstPerson(Grenade, selectedGrenade), true);
    }

    public void SwitchWeaponFlash()
    {
        if (selectedFlash == OwnedFlash) SwitchWeapon(FirstPerson(Flash, selectedFlash), true);
    }

    public void SwitchWeaponC4Show()
    {
        GameSettings.ShowMessageBombMe = true;
        SwitchWeaponC4();
    }

    /// <summary>After a throw or plant: back to the primary, or the secondary without one.</summary>
    public void BombAfter()
    {
        bool fromBomb = currentSelectedWeapon?.wSettings?.fireType == FireType.C4;
        if (HasPrimary) SwitchWeapon(FirstPerson(primaryWeapons, selectedPrimary), true);
        else SwitchWeapon(FirstPerson(secondaryWeapons, selectedSecondary), true);
        // Slot 1 is what came back.
        if (fromBomb) previousWeaponIndex = GameSettings.switchWeaponIndex = 1;
    }

    // ---- relays for copies on other peers ----

    public void SwitchWeaponRemote()
    {
        if (globalWeaponIndex < 0 || globalWeaponIndex >= totalWeapons.Count) return;
        SwitchWeapon(totalWeapons[globalWeaponIndex].thirdPersonWeapon, false);
    }

    /// <summary>A remote copy fires the weapon in hand once.</summary>
    // The owner began a plant and has not abandoned it: its next shot is the put-down.
    bool plantingRemote;

    /// <summary>
    /// A remote copy fires the weapon in hand once. The weapon in hand follows the state stream, which can
    /// lag the reliable calls: a put-down always uses the bomb, and a stale bomb in hand never turns a gun's
    /// shot into a plant.
    /// </summary>
    public void FireRemote()
    {
        if (plantingRemote && FireRemoteBomb()) return;
        var w = currentSelectedWeapon;
        if (w?.wSettings?.fireType == FireType.C4) return;
        w?.Fire();
    }

    bool FireRemoteBomb()
    {
        plantingRemote = false;
        var bomb = C4.Count > selectedC4 && selectedC4 >= 0 ? C4[selectedC4].thirdPersonWeapon : null;
        if (bomb is null) return false;
        SwitchWeapon(bomb, false);
        bomb.Fire();
        return true;
    }

    public void FireRemoteC4()
    {
        plantingRemote = true;
        currentSelectedWeapon?.C4Fire();
    }

    public void IdleRemoteC4()
    {
        plantingRemote = false;
        currentSelectedWeapon?.C4idle();
    }

    public void ReloadRemoteCopy() => currentSelectedWeapon?.ReloadNetworkSync();

    // ---- owning peer ----

    protected override void Update()
    {
        if (selectedGrenade == OwnedGrenade && Grenade.Count > OwnedGrenade) Grenade[OwnedGrenade].bulletsPerClip = 1;
        if (selectedFlash == OwnedFlash && Flash.Count > OwnedFlash) Flash[OwnedFlash].bulletsPerClip = 1;

        if (GameSettings.menuOpened)
        {
            isFiring = false;
            return;
        }

        if (GameSettings.switchWeaponIndex != previousWeaponIndex)
        {
            int highest = HasPrimary ? 3 : 2;
            if (GameSettings.switchWeaponIndex <= 0 || GameSettings.switchWeaponIndex > highest) GameSettings.switchWeaponIndex = 1;
            previousWeaponIndex = GameSettings.switchWeaponIndex;
            GetWeaponToSelect(previousWeaponIndex);
        }

        if (GameSettings.currentGameMode == GameModes.Normal && playerNetwork is { playerTeam: 2 } pn && !MeC4
            && (pn.MeName == GameSettings.C4Who || fpsController is { C4XTG: true }))
        {
            Invoke(nameof(SwitchWeaponC4Show), SwitchWeaponC4Show, 0.5f);
            MeC4 = true;
        }

        var w = currentSelectedWeapon;
        if (w?.wSettings is not { } ws) return;

        if (GameSettings.mobileReloading && !w.isReloading) w.ReloadRemote();
        GameSettings.mobileReloading = false;

        FireStep(w, ws);
        AimStep(w, ws);
    }

    void FireStep(FPSWeapon w, WeaponSet ws)
    {
        switch (ws.fireType)
        {
            case FireType.MachineGun or FireType.Pistol or FireType.Shotgun or FireType.MachinePistol
                or FireType.SniperRifleAuto or FireType.Dual or FireType.m246:
                if (GameSettings.mobileFiring) w.Fire();
                else isFiring = false;
                break;
            case FireType.GRENADE_LAUNCHER:
                if (GameSettings.mobileFiring) w.Fire2();
                // The grenade is spent only when it really left the hand (not during the draw).
                if (GameSettings.grenadeShoot && w.Fire())
                {
                    isFiring = false;
                    selectedGrenade = 0;
                    Invoke(nameof(BombAfter), BombAfter, 0.75f);
                }
                break;
            case FireType.FlashBang:
                if (GameSettings.mobileFiring) w.Fire2();
                if (GameSettings.flashShoot && w.Fire())
                {
                    isFiring = false;
                    selectedFlash = 0;
                    Invoke(nameof(BombAfter), BombAfter, 0.75f);
                }
                break;
            case FireType.C4:
                BombStep(w);
                break;
            default:
                if (GameSettings.mobileFiring)
                {
                    w.Fire();
                    GameSettings.mobileFiring = false;
                }
                isFiring = false;
                break;
        }
    }

    void BombStep(FPSWeapon w)
    {
        if (GameSettings.C4Fire)
        {
            if (GameSettings.mobileFiring) w.Fire();
            isFiring = false;
            Invoke(nameof(BombAfter), BombAfter, 0.25f);
        }
        bool inSite = fpsController is { C4tg: true };
        if (GameSettings.C4CreateUI && inSite && !GameSettings.AnimOn)
        {
            GameSettings.AnimOn = true;
            w.C4Fire2();
        }
        // An abort is told to the other peers once, not every frame the flag stays up.
        else if (GameSettings.AnimOn && ((GameSettings.C4CreateUI && !inSite) || GameSettings.C4idle))
        {
            w.C4idle2();
            GameSettings.AnimOn = false;
        }
    }

    void AimStep(FPSWeapon w, WeaponSet ws)
    {
        if (ws.aimType != AimType.None && GameSettings.mobileAiming)
        {
            isAimed = !isAimed;
            GameSettings.currentScopeTexture = isAimed && ws.aimType == AimType.CameraOnly ? ws.scopeTexture : null;
        }
        GameSettings.mobileAiming = false;
        if (w.isReloading) isAimed = false;

        float k = Time.deltaTime * 19f;
        var model = w.transform;
        bool moves = w.aimOffset != Vector3.Zero;
        if (isAimed)
        {
            if (mainPlayerCamera is not null) mainPlayerCamera.fieldOfView = MathX.Lerp(mainPlayerCamera.fieldOfView, ws.aimFOV, k);
            if (moves) model.localPosition = Vector3.Lerp(model.localPosition, w.aimOffset, MathX.Clamp01(k));
        }
        else
        {
            if (mainPlayerCamera is not null) mainPlayerCamera.fieldOfView = MathX.Lerp(mainPlayerCamera.fieldOfView, GameSettings.defaultFOV, k);
            if (moves) model.localPosition = Vector3.Lerp(model.localPosition, w.defaultPosition, MathX.Clamp01(k));
            GameSettings.currentScopeTexture = null;
        }
        GameSettings.currentFOV = isAimed ? ws.aimFOV : GameSettings.defaultFOV;
    }

    protected override void FixedUpdate() => DoWeaponBobbing();

    /// <summary>Forward and back sway of the first-person rig while walking on the ground.</summary>
    public void DoWeaponBobbing()
    {
        var rig = firstPersonWeapons;
        var fc = fpsController;
        if (rig is null || fc is null) return;
        if (!fc.isMoving || !fc.isGrounded)
        {
            timer = 0;
            rig.localPosition = Vector3.Lerp(rig.localPosition, defaultSwayPosition, MathX.Clamp01(Time.deltaTime * 5f));
            return;
        }
        currentBobbingSpeed = bobbingSpeed * fc.speed;
        float s = MathF.Sin(timer);
        timer += currentBobbingSpeed;
        if (timer > MathF.PI * 2f) timer -= MathF.PI * 2f;
        if (s != 0) rig.localPosition = defaultSwayPosition - new Vector3(0, 0, s * bobbingAmount);
    }
}
