/*
 * Fills a peer's template registry with the match controller, the avatar, the planted bomb, the
 * dropped bomb box and the grenade spot. Each template here pairs a name with a delegate that
 * assembles the object and wires its components to each other. The delegates take sounds and the
 * level of detail from PeerContext.Current, not from the context given to RegisterAll.
 * LobbyScene.Build looks up the controller and the grenade spot by name, so registration has to
 * come before it.
 */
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
        ctx.Templates.Register(BombTemplates.Planted());
        ctx.Templates.Register(BombTemplates.Box());
        ctx.Templates.Register(new Prefab(ContentNames.GrenadeSpot, () =>
        {
            var g = new GameObject(ContentNames.GrenadeSpot);
            var open = g.AddComponent<GrenadeOpen>();
            var spot = g.AddComponent<GrenadeSpot>();
            // Wired before the Visuals check, so peers without models have this link too.
            spot.go = open;
            // Without visuals, spot.sgr and open.GrenadeDownMe are not assigned here, so code that
            // uses them must allow for that.
            if (ContentDetail.Visuals)
            {
                // The stocked grenade, lying on a small crate.
                var crate = new GameObject("Crate");
                crate.transform.SetParent(g.transform, false);
                // The crate is 0.4 high and centred 0.3 below the origin, so its top is at -0.1,
                // just under the grenade's origin at -0.03.
                crate.transform.localPosition = new Vector3(0, -0.3f, 0);
                var box = crate.AddComponent<MeshRenderer>();
                box.size = new Vector3(0.6f, 0.4f, 0.45f);
                box.material = new Material { name = "Crate", color = new Color(0.42f, 0.32f, 0.18f), pattern = SurfacePattern.Planks, patternScale = 0.3f };
                var model = Content.WeaponModels.Build("GRENADE");
                model.name = "SpotGrenade";
                model.transform.SetParent(g.transform, false);
                model.transform.localPosition = new Vector3(0, -0.03f, -0.03f);
                model.transform.localScale = new Vector3(0.7f);
                spot.sgr = model;
                // Both components hold this one object, so hiding or removing it through either
                // affects the other.
                open.GrenadeDownMe = model;
            }
            return g;
        }));
    }

    /// <summary>The match controller object with its sibling components and the overview camera.</summary>
    public static Prefab MatchController() => new(ContentNames.RoomController, () =>
    {
        // ContentDetail.Visuals is not consulted here: the camera, listener and windows are added
        // on every peer.
        var g = new GameObject(ContentNames.RoomController);
        g.AddComponent<NetView>();
        g.AddComponent<xmlReader>();
        g.AddComponent<AudioSource>();
        g.AddComponent<MultiplayerChat>();
        g.AddComponent<Scoreboard>();
        g.AddComponent<BuyMenu>();
        g.AddComponent<OptionsSettings>();
        g.AddComponent<RoomUI>();
        g.AddComponent<TouchLayoutApplier>();
        var rc = g.AddComponent<RoomController>();
        g.AddComponent<MatchSummaryWindow>();
        g.AddComponent<Killcam>();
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
        rc.TessivarX.notice = true;
        // The flashbang's ringing plays here, found by this name.
        var tessivar = new GameObject("Tessivar");
        // Unlike the announcer's, this source is not handed to rc, so renaming the object cuts the
        // only link made here.
        tessivar.transform.SetParent(g.transform, false);
        tessivar.AddComponent<AudioSource>();
        rc.bombDisarm = PeerContext.Current.Get<Content.Sounds>().BombDisarm;
        return g;
    });
}
