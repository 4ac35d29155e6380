using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>Registers the game's templates with a peer.</summary>
public static class GameTemplates
{
    public static void RegisterAll(PeerContext ctx)
    {
        ctx.Templates.Register(MatchController());
        ctx.Templates.Register(AvatarTemplate.Create());
        ctx.Templates.Register(new Prefab(ContentNames.GrenadeSpot, () =>
        {
            var g = new GameObject(ContentNames.GrenadeSpot);
            g.AddComponent<GrenadeSpot>();
            return g;
        }));
    }

    /// <summary>The match controller object with its sibling components and the overview camera.</summary>
    public static Prefab MatchController() => new(ContentNames.RoomController, () =>
    {
        var g = new GameObject(ContentNames.RoomController);
        g.AddComponent<NetView>();
        g.AddComponent<xmlReader>();
        g.AddComponent<AudioSource>();
        g.AddComponent<MultiplayerChat>();
        g.AddComponent<Scoreboard>();
        g.AddComponent<BuyMenu>();
        g.AddComponent<OptionsSettings>();
        g.AddComponent<RoomUI>();
        var rc = g.AddComponent<RoomController>();
        var sounds = PeerContext.Current.Get<Content.Sounds>();
        rc.cashRegisterSound = sounds.CashRegister;
        rc.buySound = sounds.BuySound;

        var cam = new GameObject("OverviewCamera");
        cam.transform.SetParent(g.transform, false);
        var camera = cam.AddComponent<Camera>();
        camera.depth = -1;
        cam.AddComponent<FPSMouseLook>().axes = RotationAxes.MouseOrbit;
        cam.AddComponent<AudioListener>();
        rc.welcomeCamera = camera;

        var announcer = new GameObject("Announcer");
        announcer.transform.SetParent(g.transform, false);
        rc.TessivarX = announcer.AddComponent<AudioSource>();
        return g;
    });
}
