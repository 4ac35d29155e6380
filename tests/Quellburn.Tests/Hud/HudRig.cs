using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.Hud;

/// <summary>
/// The match controller from its template on one offline peer, with its HUD built on a screen of the
/// given size. The controller's own set-up waits for a room that never comes, so the fields the HUD
/// reads stay as a test sets them. <see cref="Spawn"/> gives it a local avatar holding one weapon.
/// </summary>
sealed class HudRig
{
    public readonly PeerContext Ctx;
    public readonly RoomController Rc;
    public readonly RoomUI Ui;
    public PlayerNetwork? Me;
    public FPSWeapon? Gun;

    public HudRig(int width = 1000, int height = 562, string mode = GameModes.Tdm)
    {
        Ctx = new PeerContext("hud", 11) { Scenes = { RethrowExceptions = true } };
        Ctx.Screen.width = width;
        Ctx.Screen.height = height;
        using var _ = Ctx.Enter();
        var controller = GameObject.Instantiate(GameTemplates.MatchController());
        Rc = controller.GetComponent<RoomController>()!;
        Ui = controller.GetComponent<RoomUI>()!;
        Rc.currentGameMode = mode;
        GameSettings.currentGameMode = mode;
        Frame();
    }

    public void Frame(float dt = 1f / 60f) => Ctx.Frame(dt);

    /// <summary>Frames of <paramref name="dt"/> until <paramref name="seconds"/> of frame time have passed.</summary>
    public void Run(float seconds, float dt = 1f / 60f)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) Frame(dt);
    }

    public void In(Action a)
    {
        using (Ctx.Enter()) a();
    }

    public T In<T>(Func<T> f)
    {
        using (Ctx.Enter()) return f();
    }

    /// <summary>A live local avatar in <paramref name="team"/> with a weapon of <paramref name="fire"/> in hand.</summary>
    public PlayerNetwork Spawn(int team, FireType fire = FireType.Pistol, string weapon = "USP-45", int magazine = 12, int reserve = 72)
    {
        using (Ctx.Enter())
        {
            var body = new GameObject("Alpha");
            var me = body.AddComponent<PlayerNetwork>();
            var weapons = body.AddComponent<PlayerWeapons>();
            weapons.enabled = false; // the HUD only reads the loadout
            me.playerWeapons = weapons;
            var anim = new GameObject("Soldier");
            anim.transform.SetParent(body.transform, false);
            me.soldierAnimation = anim.AddComponent<SoldierAnimation>();
            var model = new GameObject(weapon);
            model.transform.SetParent(body.transform, false);
            Gun = model.AddComponent<FPSWeapon>();
            Gun.enabled = false;
            Gun.weaponName = weapon;
            Gun.wSettings = new PlayerWeapons.WeaponSet { fireType = fire, bulletsPerClip = magazine, reserveBullets = reserve };
            weapons.currentSelectedWeapon = Gun;
            Rc.ourPlayer = me;
            Me = me;
        }
        Frame(); // the avatar's start-up
        using (Ctx.Enter())
        {
            Me!.playerTeam = team;
            Me.MeName = "Alpha";
        }
        return Me!;
    }

    public bool Shown(string name) => Find(name)?.activeInHierarchy ?? false;

    /// <summary>An element anywhere under the HUD canvas, inactive ones included.</summary>
    public GameObject? Find(string name)
    {
        var root = Ui.mainCanvas?.transform;
        if (root is null) return null;
        return Walk(root).FirstOrDefault(t => t.gameObject.name == name)?.gameObject;
    }

    public IEnumerable<GameObject> All() => Ui.mainCanvas is { } c ? Walk(c.transform).Select(t => t.gameObject) : Enumerable.Empty<GameObject>();

    static IEnumerable<Transform> Walk(Transform t)
    {
        yield return t;
        foreach (var c in t.Children)
            foreach (var d in Walk(c)) yield return d;
    }

    public RectTransform Rt(string name) => Find(name)!.GetComponent<RectTransform>()!;

    public string Text(string name) => Find(name)!.GetComponent<UiText>()!.text;

    public Vector2 Pivot(string name)
    {
        var p = Rt(name).position;
        return new Vector2(p.X, p.Y);
    }

    public UiOutput Output => Ctx.Get<UiOutput>();
}
