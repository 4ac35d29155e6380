using System.Collections.Immutable;
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game.Content;

namespace Quellburn.Game;

/// <summary>The player avatar template.</summary>
public static class AvatarTemplate
{
    /// <summary>Layer of the avatar's own capsule; queries leave it out by default.</summary>
    public const int AvatarLayer = 2;
    /// <summary>Layer of the hit boxes.</summary>
    public const int HitBoxLayer = 10;
    public const float StandingHeight = 2f;
    /// <summary>Heights of the hit boxes' centres when standing; crouching scales them down.</summary>
    public static readonly ImmutableArray<(string Name, float Standing)> HitBoxHeights =
        [("HeadBox", 1.72f), ("TorsoBox", 1.2f), ("LegsBox", 0.42f), ("ArmsBox", 1.25f)];
    public const float LegsHeight = 0.84f;
    /// <summary>A crouched body against a standing one (the capsule is two thirds as tall).</summary>
    public const float CrouchScale = 1f / 1.5f;
    public const float EyeHeight = 1.65f;

    public static Prefab Create() => new(ContentNames.Player, Build);

    static GameObject Build()
    {
        // Blasts look for the tag "Player" on the capsule's object.
        var root = new GameObject(ContentNames.Player) { layer = AvatarLayer, tag = "Player" };
        root.AddComponent<NetView>();
        var capsule = root.AddComponent<CharacterController>();
        capsule.height = StandingHeight;
        capsule.radius = 0.4f;
        capsule.center = new Vector3(0, StandingHeight / 2, 0);
        capsule.stepOffset = 0.45f;
        capsule.slopeLimit = 45f;
        var weapons = root.AddComponent<PlayerWeapons>();
        var movement = root.AddComponent<FPSController>();
        root.AddComponent<FPSMouseLook>().axes = RotationAxes.MouseX;
        var pn = root.AddComponent<PlayerNetwork>();
        pn.playerWeapons = weapons;

        var fpv = Child(root, "FirstPersonView", new Vector3(0, EyeHeight, 0));
        pn.firstPersonView = fpv;
        var cam = Child(fpv, "Camera", Vector3.Zero);
        cam.AddComponent<Camera>().cullingMask = RenderLayers.WorldMask;
        // The held weapon is drawn by its own camera over the world, so it never sinks into walls.
        var weaponCamera = Child(cam, "WeaponCamera", Vector3.Zero).AddComponent<Camera>();
        weaponCamera.depth = 1;
        weaponCamera.clearToSky = false;
        weaponCamera.nearClipPlane = 0.01f;
        weaponCamera.cullingMask = RenderLayers.FirstPersonMask;
        // The flashbang's smear is an image effect of the weapon camera.
        weaponCamera.gameObject.AddComponent<MotionBlur>();
        root.AddComponent<FlashbangEffectScript>().FlashBang = PeerContext.Current.Get<Sounds>().FlashBang;
        cam.AddComponent<FPSMouseLook>().axes = RotationAxes.MouseY;
        weapons.playerCamera = cam.transform;
        movement.firstPersonView = fpv.transform;
        movement.playerCamera = cam.transform;

        var body = Child(root, "Soldier", Vector3.Zero);
        pn.soldierAnimation = body.AddComponent<SoldierAnimation>();
        pn.Counter = ContentDetail.Visuals ? Body(body, "Counter", SoldierModel.CounterPalette) : Child(body, "Counter", Vector3.Zero);
        pn.Teror = ContentDetail.Visuals ? Body(body, "Teror", SoldierModel.TerroristPalette) : Child(body, "Teror", Vector3.Zero);
        pn.CounterBox = Child(body, "CounterBox", Vector3.Zero);
        pn.C4Box = Child(body, "C4Box", new Vector3(0, 1.3f, -0.2f));
        if (ContentDetail.Visuals)
        {
            // Worn upright on the back.
            var worn = WeaponModels.Build("C4");
            worn.transform.SetParent(pn.C4Box.transform, false);
            worn.transform.localRotation = MathX.Euler(new Vector3(-80, 0, 0));
            worn.transform.localPosition = new Vector3(0, -0.15f, -0.05f);
        }
        pn.C4Box.SetActive(false);
        pn.C4Box4 = BombTemplates.Box();
        pn.ThrowPoint = Child(root, "ThrowPoint", new Vector3(0, 1.2f, 0.6f)).transform;

        // Hit boxes sit on their own layer so bullets find them while the avatar's capsule stays out of queries.
        var head = Child(body, "HeadBox", new Vector3(0, HitBoxHeights[0].Standing, 0.02f));
        head.layer = HitBoxLayer;
        head.AddComponent<SphereCollider>().radius = 0.16f;
        var torso = Child(body, "TorsoBox", new Vector3(0, HitBoxHeights[1].Standing, 0));
        torso.layer = HitBoxLayer;
        torso.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.72f, 0.3f);
        var legs = Child(body, "LegsBox", new Vector3(0, HitBoxHeights[2].Standing, 0));
        legs.layer = HitBoxLayer;
        legs.AddComponent<BoxCollider>().size = new Vector3(0.42f, LegsHeight, 0.26f);
        var arms = Child(body, "ArmsBox", new Vector3(0, HitBoxHeights[3].Standing, 0.15f));
        arms.layer = HitBoxLayer;
        arms.AddComponent<BoxCollider>().size = new Vector3(0.78f, 0.2f, 0.5f);
        pn.headHitBoxes = new Collider[] { head.GetComponent<SphereCollider>()! };
        pn.torsoHitBoxes = new Collider[] { torso.GetComponent<BoxCollider>()! };
        pn.limbsHitBoxes = new Collider[] { legs.GetComponent<BoxCollider>()!, arms.GetComponent<BoxCollider>()! };

        var tag = Child(root, "NameTag", new Vector3(0, 2.6f, 0));
        pn.nameLabelTransform = tag.transform;
        pn.nameLabel = tag.AddComponent<NameTag>();
        pn.nameLabelShadow = Child(tag, "Shadow", Vector3.Zero).AddComponent<NameTag>();

        pn.playerAudio = Child(root, "PlayerAudio", new Vector3(0, 1.6f, 0)).AddComponent<AudioSource>();
        Radar(root);
        pn.walkingAudio = Child(root, "WalkingAudio", Vector3.Zero).AddComponent<AudioSource>();
        Arm(root, cam, body, weapons);
        foreach (var list in new[] { weapons.primaryWeapons, weapons.secondaryWeapons, weapons.specialWeapons, weapons.Grenade, weapons.Flash })
            foreach (var record in list) record.gunPreview = WeaponPreviews.For(record.name);
        return root;
    }

    /// <summary>Tags of the radar's fixed slots: the bomb sites, and the planted bomb at slot 4.</summary>
    public static readonly IReadOnlyList<string> RadarTags = Array.AsReadOnly(new[] { "A", "B", "", "", "C4", "" });

    // The local player's radar: top left, half a world unit per pixel, turning with the view.
    static void Radar(GameObject root)
    {
        var radar = root.AddComponent<RadarSystem>();
        radar.Size = 175;
        radar.PositionAlignment = RadarSystem.Alignment.LeftTop;
        radar.PositionOffset = new Vector2(12.5f, 0);
        radar.Scale = 0.5f;
        radar.MapRotation = true;
        radar.EnemyTag = RadarTags.ToArray();
        radar.Navtexture = new[] { RadarArt.Site, RadarArt.Site, RadarArt.Enemy, RadarArt.Friend, RadarArt.Bomb, RadarArt.Bomb };
        radar.NavBG = RadarArt.Background;
        radar.NavCompass = RadarArt.Compass;
    }

    // A team body: the segmented soldier in its palette, with the clip player of the stance logic.
    static GameObject Body(GameObject parent, string name, SoldierPalette palette)
    {
        var g = SoldierModel.Build(palette);
        g.name = name;
        g.transform.SetParent(parent.transform, false);
        var clips = Clips();
        clips.Prepare(clips.AddTo(g));
        return g;
    }

    // Clips are authored once per peer and shared by every avatar.
    static SoldierClips Clips()
    {
        var ctx = PeerContext.Current;
        var clips = ctx.Find<SoldierClips>();
        if (clips is null) ctx.Set(clips = SoldierClips.Create());
        return clips;
    }

    /// <summary>Throw impulse of grenades and flashbangs in the view's axes (the thrown body weighs 1).</summary>
    public const float ThrowForward = 13f, ThrowUpward = 4f;

    /// <summary>Where a first-person model rests in the rig: low on the right.</summary>
    public static readonly Vector3 FirstPersonModelRest = new(0.17f, -0.16f, 0.4f);
    /// <summary>Height of the sight above a model's origin; aiming brings it onto the view axis.</summary>
    public const float SightHeight = 0.06f;
    public const string SightName = "Aim";

    /// <summary>The weapon rig under the camera, the hand of the soldier and a model pair per catalogue entry.</summary>
    static void Arm(GameObject root, GameObject cam, GameObject soldier, PlayerWeapons weapons)
    {
        var rig = Child(cam, "Weapons", Vector3.Zero);
        weapons.firstPersonAudioSource = rig.AddComponent<AudioSource>();
        var hand = Child(soldier, "WeaponHand", new Vector3(0.22f, 1.25f, 0.35f));
        weapons.thirdPersonAudioSource = hand.AddComponent<AudioSource>();
        // Throws leave along the view, which the copies turn with the streamed aim point.
        var throwPoint = Child(cam, "WeaponThrowPoint", new Vector3(0.1f, -0.1f, 0.6f)).transform;
        var plantPoint = Child(root, "C4Throw", new Vector3(0, 0.03f, 0.45f)).transform;

        weapons.concreteParticles = WeaponEffects.Impact(WeaponEffects.Concrete);
        weapons.metalParticles = WeaponEffects.Impact(WeaponEffects.Metal);
        weapons.bloodParticles = WeaponEffects.Impact(WeaponEffects.Blood);
        var grenade = EffectTemplates.Grenade(EffectTemplates.ExplosionEffect());
        var flash = EffectTemplates.Flashbang(EffectTemplates.FlashBurstEffect());
        var bomb = WeaponEffects.Bomb();
        // Radar markers: lit by the copies' shots, dark 7.5 s after the last one.
        var counterTag = Marker(root, "CounterTag");
        var terorTag = Marker(root, "TerorTag");

        WeaponCatalogue.Fill(weapons, new WeaponModelMaker
        {
            Context = root.Context,
            Rig = rig,
            Hand = hand,
            ThrowPoint = throwPoint,
            PlantPoint = plantPoint,
            CounterTag = counterTag,
            TerorTag = terorTag,
            Grenade = grenade,
            Flash = flash,
            Bomb = bomb,
        });
    }

    /// <summary>
    /// Builds one avatar's weapon models when each is first needed: the first-person one under the view's
    /// rig, the third-person one in the soldier's hand.
    /// </summary>
    sealed class WeaponModelMaker : PlayerWeapons.IWeaponModels
    {
        public required PeerContext Context { get; init; }
        public required GameObject Rig, Hand;
        public required Transform ThrowPoint, PlantPoint;
        public required GameObject CounterTag, TerorTag;
        public required Prefab Grenade, Flash, Bomb;

        public FPSWeapon? Build(PlayerWeapons.WeaponSet record, bool firstPerson)
        {
            if (record.Entry is not { } entry) return null;
            // A removed avatar builds nothing: a model would be left behind with no avatar to carry it.
            if (Rig.IsDestroyed || Hand.IsDestroyed) return null;
            // Placeholder entries are never in anyone's hand, so the copies need no model for them.
            if (!firstPerson && entry.IsPlaceholder) return null;
            var m = firstPerson
                ? Model(Rig, entry, record.Slot, FirstPersonModelRest, RenderLayers.FirstPerson)
                : Model(Hand, entry, record.Slot, Vector3.Zero, 0);
            m.ThrowPoint = ThrowPoint;
            m.C4Throw = PlantPoint;
            m.CounterTag = CounterTag;
            m.TerorTag = TerorTag;
            if (entry.Fire == FireType.GRENADE_LAUNCHER) m.Grenade = Grenade;
            if (entry.Fire == FireType.FlashBang) m.Flash = Flash;
            if (entry.Fire is FireType.GRENADE_LAUNCHER or FireType.FlashBang)
            {
                // About 10 units on the level, 19 at the best angle, before it rolls.
                m.ForwardThrowForce = ThrowForward;
                m.UpwardThrowForce = ThrowUpward;
            }
            if (entry.Fire == FireType.C4) m.C4 = Bomb;
            // Only iron sights move the model; scopes zoom the view alone.
            if (firstPerson && entry.Aim == AimType.CameraAndIronsights) record.aimObject = m.transform.Find(SightName);
            return m;
        }
    }

    static readonly Prefab Casing = WeaponEffects.CasingTemplate();

    static bool Ejects(FireType t) => t is FireType.MachineGun or FireType.Pistol or FireType.Shotgun or FireType.SniperRifle
        or FireType.MachinePistol or FireType.SniperRifleAuto or FireType.m246;

    static GameObject Marker(GameObject root, string name)
    {
        var g = Child(root, name, Vector3.Zero);
        g.tag = "Null";
        g.AddComponent<TagFire>();
        return g;
    }

    static FPSWeapon Model(GameObject parent, WeaponCatalogue.Entry entry, WeaponType slot, Vector3 rest, int layer)
    {
        var g = Child(parent, entry.Name, rest);
        var w = g.AddComponent<FPSWeapon>();
        w.weaponType = slot;
        // Only a first-person model with iron sights is aimed by its sight; the others need no sight point.
        if (layer == RenderLayers.FirstPerson && entry.Aim == AimType.CameraAndIronsights) Child(g, SightName, new Vector3(0, SightHeight, 0));
        if (ContentDetail.Visuals && !entry.IsPlaceholder && WeaponModels.Names.Contains(entry.Name))
        {
            var mesh = WeaponModels.Build(entry.Name);
            mesh.name = WeaponClips.ModelPath;
            mesh.transform.SetParent(g.transform, false);
            if (entry.Fire is not (FireType.Knife or FireType.GRENADE_LAUNCHER or FireType.FlashBang or FireType.C4))
            {
                // A pair of pistols flashes at each muzzle in turn.
                w.muzzleFlash = MuzzleFlashes.Add(mesh, entry.Fire == FireType.Dual ? 1 : 0);
                if (entry.Fire == FireType.Dual) w.muzzleFlash2 = MuzzleFlashes.Add(mesh, -1);
            }
            WeaponModels.SetLayer(mesh, layer);
            // The explosive leaves the hand when thrown: its body is hidden until the next draw.
            var body = mesh.transform.Find("Body")?.gameObject.GetComponent<MeshRenderer>();
            if (entry.Fire == FireType.GRENADE_LAUNCHER) w.GrenadeTop = body;
            if (entry.Fire == FireType.FlashBang)
            {
                w.FlashTop = body;
                w.FlashDown = mesh.transform.Find("Fuse")?.gameObject.GetComponent<MeshRenderer>();
            }
            if (layer == RenderLayers.FirstPerson && Ejects(entry.Fire))
            {
                // Spent cases leave the port on the right, in the world (not on the weapon camera's layer).
                w.casing = Casing;
                w.casingSpawnPoints = new[] { Child(g, "CasingPort", new Vector3(0.03f, 0.03f, 0.08f)).transform };
            }
            if (layer == RenderLayers.FirstPerson)
            {
                // Held close to the eye the model fills the view; a smaller one reads as the same gun.
                mesh.transform.localScale = new Vector3(0.55f);
                WeaponClips.Attach(g, w);
            }
        }
        g.SetActive(false);
        return w;
    }

    static GameObject Child(GameObject parent, string name, Vector3 at)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent.transform, false);
        g.transform.localPosition = at;
        return g;
    }
}
