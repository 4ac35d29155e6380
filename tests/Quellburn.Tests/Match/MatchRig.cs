using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.Match;

/// <summary>Several peers and a relay on one simulated clock, each entering the same room and map.</summary>
sealed class MatchRig
{
    public const string MapName = "TestYard";
    /// <summary>Centre of the test map's bomb site "A" (a 12 x 4 x 12 volume).</summary>
    public static readonly Vector3 SiteA = new(0, 2, 40);
    public readonly Simulation Sim = new(1f / 30f);
    public readonly LocalRelay Relay;
    public readonly List<PeerContext> Peers = new();
    readonly string mode;
    readonly float roundDuration;
    readonly int killLimit;

    /// <param name="referees">The relay hosts a referee in the room (its master); otherwise the first player is.</param>
    public MatchRig(string mode, float roundDuration = 0, int killLimit = 50, int startMoney = 1600, bool referees = false, double latency = 0)
    {
        this.mode = mode;
        this.roundDuration = roundDuration;
        this.killLimit = killLimit;
        StartMoney = startMoney;
        Relay = new LocalRelay(Sim, latencySeconds: latency, refereeScenes: referees ? RegisterScenes : null);
    }

    /// <summary>The room's referee peer (with <c>referees</c>), or null.</summary>
    public PeerContext? Referee => Relay.Referees?.PeerOf("Room1");

    public int StartMoney { get; }

    /// <summary>Adds a peer that connects, joins the room and loads the map; waits until its controller is set up.</summary>
    public PeerContext Join(string name)
    {
        var ctx = Relay.AddPeer(name, seed: Peers.Count + 7, RegisterScenes);
        Peers.Add(ctx);
        using (ctx.Enter())
        {
            var lobby = new GameObject("Lobby");
            lobby.AddComponent<MapPreparation>();
            lobby.AddComponent(new QuickJoin
            {
                playerName = name, roomName = "Room1", mapName = MapName, gameMode = mode,
                roundDuration = roundDuration, killLimit = killLimit, startMoney = StartMoney,
            });
            GameObject.DontDestroyOnLoad(lobby);
        }
        Assert.True(Sim.RunUntil(() => Rc(ctx) is { doneSetup: true }, 10), $"{name} never finished set-up");
        return ctx;
    }

    public static void RegisterScenes(PeerContext ctx)
    {
        ctx.Scenes.Register("Lobby", 1, () => { });
        ctx.Scenes.Register(MapName, 2, BuildMap);
    }

    static void BuildMap()
    {
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        // A bomb site well away from the spawns.
        var site = new GameObject("SiteA") { tag = "A" };
        site.transform.position = SiteA;
        var volume = site.AddComponent<BoxCollider>();
        volume.size = new Vector3(12, 4, 12);
        volume.isTrigger = true;
        var refs = new GameObject("_ReferencePoints").transform;
        Place(refs, "WelcomeCamera", new Vector3(0, 30, -30));
        var he = Place(refs, "Hegrenades", Vector3.Zero);
        Place(he, "Spot1", new Vector3(3, 0, 3));
        var spawns = Place(refs, "SpawnPoints", Vector3.Zero);
        for (int i = 1; i <= 4; i++)
        {
            Place(spawns, "TeamASpawn" + i, new Vector3(-20, 0, i * 2));
            Place(spawns, "TeamBSpawn" + i, new Vector3(20, 0, i * 2));
        }
        var normal = Place(refs, "SpawnPointsNormal", Vector3.Zero);
        for (int i = 1; i <= 4; i++)
        {
            Place(normal, "TeamANormal" + i, new Vector3(-25, 0, i * 2));
            Place(normal, "TeamBNormal" + i, new Vector3(25, 0, i * 2));
        }
    }

    static Transform Place(Transform parent, string name, Vector3 at)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent, false);
        g.transform.localPosition = at;
        return g.transform;
    }

    public static RoomController? Rc(PeerContext ctx) => ctx.Scenes.FindObjectOfType<RoomController>();

    public static T In<T>(PeerContext ctx, Func<T> f)
    {
        using (ctx.Enter()) return f();
    }

    public static void In(PeerContext ctx, Action f)
    {
        using (ctx.Enter()) f();
    }

    public static int Cash(PeerContext ctx) => In(ctx, () => Rc(ctx)!.GetCash());

    public static PropertyTable RoomProps(PeerContext ctx) => NetSession.Of(ctx).Room!.customProperties;

    public static NetPlayer Me(PeerContext ctx) => NetSession.Of(ctx).LocalPlayer!;

    /// <summary>Chooses a team through the controller, as the team choice does.</summary>
    public void Choose(PeerContext ctx, int team) => In(ctx, () => Rc(ctx)!.PrepareRespawn(team, true, false));

    /// <summary>The avatar of <paramref name="victim"/> as <paramref name="shooter"/> sees it.</summary>
    public static PlayerNetwork? AvatarOf(PeerContext shooter, PeerContext victim)
    {
        int id = Me(victim).ID;
        return shooter.Scenes.All<PlayerNetwork>().FirstOrDefault(p => p.playerID == id && p.gameObject.IsAlive);
    }

    /// <summary>One hit of weapon index 2 (the rifle) on the head, found by the shooter's peer.</summary>
    public static void Shoot(PeerContext shooter, PeerContext victim)
    {
        var target = AvatarOf(shooter, victim) ?? throw new InvalidOperationException("no avatar to shoot");
        In(shooter, () => target.ApplyDamage(new[] { 2, 0, 0 }));
    }

    /// <summary>Turns the shooter's avatar (body and camera) to face the victim's avatar as the shooter sees it.</summary>
    public static void Aim(PeerContext shooter, PeerContext victim)
    {
        var me = AvatarOf(shooter, shooter) ?? throw new InvalidOperationException("no avatar to aim with");
        var target = AvatarOf(shooter, victim) ?? throw new InvalidOperationException("no avatar to aim at");
        In(shooter, () =>
        {
            var to = target.transform.position - me.transform.position;
            float yaw = MathF.Atan2(to.X, to.Z) * MathX.Rad2Deg;
            var body = me.GetComponent<FPSMouseLook>()!;
            body.originalRotation = Quaternion.Identity;
            body.rotationX = yaw;
            me.transform.localRotation = MathX.AngleAxis(yaw, Vector3.UnitY);
            if (me.playerWeapons?.playerCamera?.gameObject.GetComponent<FPSMouseLook>() is { } cam)
            {
                cam.rotationY = 0;
                cam.transform.localRotation = cam.originalRotation;
            }
        });
    }

    /// <summary>Aims, lets the aim stream out, then claims a head hit with the weapon in hand: what a referee accepts.</summary>
    public void AimAndShoot(PeerContext shooter, PeerContext victim)
    {
        Aim(shooter, victim);
        Run(0.2);
        var target = AvatarOf(shooter, victim) ?? throw new InvalidOperationException("no avatar to shoot");
        int held = AvatarOf(shooter, shooter)?.playerWeapons?.globalWeaponIndex ?? 2;
        In(shooter, () => target.ApplyDamage(new[] { held, 0, 0 }));
    }

    /// <summary>Aimed head hits until the victim dies (at most ten).</summary>
    public void ShootDead(PeerContext shooter, PeerContext victim)
    {
        for (int i = 0; i < 10 && AvatarOf(shooter, victim) is { playerKilled: false }; i++) AimAndShoot(shooter, victim);
        Run(0.5);
    }

    public void Run(double seconds) => Sim.Run(seconds);

    public bool RunUntil(Func<bool> condition, double max) => Sim.RunUntil(condition, max);
}
