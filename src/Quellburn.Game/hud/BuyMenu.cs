using Quellburn.Engine;
using Quellburn.Game.Content;
using WeaponSet = Quellburn.Game.PlayerWeapons.WeaponSet;

namespace Quellburn.Game;

/// <summary>
/// The shop window in which the local player spends match cash on a primary, a pistol, a grenade and a
/// flashbang. It keeps the catalogue of the player template in its <see cref="ShopState"/>, charges a
/// purchase through the match controller and then equips the avatar. The controller enables it while
/// its <c>showBuyMenu</c> is set.
/// </summary>
public sealed partial class BuyMenu : Component
{
    public enum BuySection { Primary = 0, Secondary = 1, Special = 2, Sniper = 3, ShotGuns = 4, HalfPrimary = 5 }

    /// <summary>Seconds between a purchase and the equip, as after a spawn.</summary>
    public const float EquipDelay = 0.035f;

    /// <summary>Weapon slot to switch to after the next equip: 1 primary, 2 pistol, 3 special.</summary>
    public int lastSelectedWeapon = 1;
    public BuySection buySection = BuySection.Secondary;
    public AudioClip? ClickSong;
    public AudioSource? scoreAudioSource;
    public RoomController? rc;
    public xmlReader? xml;
    public string languagesPrefsName = "SelectedLanguages";
    public GUIStyle guiStyle = new();

    /// <summary>The catalogue and what is owned; this component is its only writer.</summary>
    public ShopState Shop { get; } = new();

    public IReadOnlyList<WeaponSet> primaryWeaponsTmp => Shop.List(ShopState.Primary);
    public IReadOnlyList<WeaponSet> secondaryWeaponsTmp => Shop.List(ShopState.Pistol);
    public IReadOnlyList<WeaponSet> specialWeaponsTmp => Shop.List(ShopState.Special);
    public IReadOnlyList<WeaponSet> grenadeTmp => Shop.List(ShopState.Grenade);
    public IReadOnlyList<WeaponSet> flashTmp => Shop.List(ShopState.Flash);
    public int selectedPrimary => Shop.Selected(ShopState.Primary);
    public int selectedSecondary => Shop.Selected(ShopState.Pistol);
    public int selectedSpecial => Shop.Selected(ShopState.Special);
    public int selectedGrenade => Shop.Selected(ShopState.Grenade);
    public int selectedFlash => Shop.Selected(ShopState.Flash);

    bool setUp;

    protected override void OnEnable()
    {
        if (setUp) return;
        setUp = true;
        scoreAudioSource = GetComponent<AudioSource>();
        xml = GetComponent<xmlReader>();
        rc = GetComponent<RoomController>();
        ClickSong ??= Context.Get<Sounds>().Click;
        if (xml is not null) xml.currentLanguage = Prefs.GetInt(languagesPrefsName);
        Shop.SetUp(TemplateWeapons());
        // Drawn only while the match controller turns it on.
        enabled = false;
    }

    /// <summary>
    /// The weapons of the player template, read from a copy that never wakes: its components take no
    /// step and join no network, and the copy is gone at the end of the frame.
    /// </summary>
    PlayerWeapons? TemplateWeapons()
    {
        string? name = rc?.playerTemplate;
        if (string.IsNullOrEmpty(name) || Context.Templates.Get(name) is not { } template) return null;
        GameObject copy;
        using (Context.Scenes.DeferWake())
        {
            copy = template.Build();
            copy.SetActive(false);
        }
        var weapons = copy.GetComponent<PlayerWeapons>();
        GameObject.Destroy(copy);
        return weapons;
    }

    protected override void Update()
    {
        if (rc is null) return;
        if (rc.ourPlayer is { IsDestroyed: false, playerWeapons: { } w }) Shop.Select(ShopState.Special, w.selectedSpecial);
        if (Input.GetKeyDown(KeyCode.Escape)) rc.showBuyMenu = false;
    }

    /// <summary>Price of the owned item of a category (1 primary, 2 pistol, 3 special, 4 grenade, 5 flashbang); -1 otherwise.</summary>
    public int GetWeaponCost(int type) => Shop.Owned(type) is { } owned ? ShopState.Price(owned) : -1;

    /// <summary>Gives the local avatar what the shop owns, then puts the weapon of <see cref="lastSelectedWeapon"/> in hand.</summary>
    public void ApplySelectedWeapons()
    {
        if (LocalWeapons() is not { } w) return;
        Apply(w, ShopState.Primary);
        Apply(w, ShopState.Pistol);
        Apply(w, ShopState.Special);
        Apply(w, ShopState.Grenade);
        Apply(w, ShopState.Flash);
        // A body on the ground takes no weapon in hand; the next life gets it at its spawn.
        if (rc!.ourPlayer!.playerKilled) return;
        w.GetWeaponToSelect(lastSelectedWeapon);
    }

    /// <summary>The same for the grenade and the flashbang alone, with no change of the weapon in hand.</summary>
    public void ApplySelectedWeaponsGrenades()
    {
        if (LocalWeapons() is not { } w) return;
        Apply(w, ShopState.Grenade);
        Apply(w, ShopState.Flash);
    }

    /// <summary>Bought items are lost with the life: everything owned goes back to the defaults.</summary>
    public void ResetSelectedWeapons()
    {
        Shop.ResetSelection();
        GameSettings.switchWeaponIndex = 1;
    }

    PlayerWeapons? LocalWeapons() =>
        rc?.ourPlayer is { IsDestroyed: false } p && p.gameObject.IsAlive ? p.playerWeapons : null;

    // The avatar's entry of the same name as the shop's owned one; the last match wins, none leaves it.
    void Apply(PlayerWeapons w, int type)
    {
        if (Shop.Owned(type) is not { } owned) return;
        var list = type switch
        {
            ShopState.Primary => w.primaryWeapons,
            ShopState.Pistol => w.secondaryWeapons,
            ShopState.Special => w.specialWeapons,
            ShopState.Grenade => w.Grenade,
            _ => w.Flash,
        };
        int found = -1;
        for (int i = 0; i < list.Count; i++)
            if (list[i].name == owned.name) found = i;
        if (found < 0) return;
        switch (type)
        {
            case ShopState.Primary: w.selectedPrimary = found; break;
            case ShopState.Pistol: w.selectedSecondary = found; break;
            case ShopState.Special: w.selectedSpecial = found; break;
            case ShopState.Grenade: w.selectedGrenade = found; break;
            default: w.selectedFlash = found; break;
        }
    }
}
