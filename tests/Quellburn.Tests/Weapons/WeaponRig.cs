using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.Weapons;

/// <summary>One offline peer with a real avatar standing at the origin, looking along +z, and helpers to put targets in front of it.</summary>
sealed class WeaponRig : IDisposable
{
    readonly PeerContext.Scope scope;

    public WeaponRig()
    {
        Ctx = new PeerContext("weapons", 5) { Scenes = { RethrowExceptions = true } };
        Ctx.Get<ContentDetail>().visuals = false; // the rules alone: no meshes, no clip players
        scope = Ctx.Enter();
        var floor = new GameObject("floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        var avatar = AvatarTemplate.Create().Instantiate(Vector3.Zero, Quaternion.Identity);
        Weapons = avatar.GetComponent<PlayerWeapons>()!;
        Frame(0.02f);
    }

    public PeerContext Ctx { get; }
    public PlayerWeapons Weapons { get; }
    public Transform Camera => Weapons.playerCamera!;
    public Vector3 Eye => Camera.position;

    public PlayerWeapons.WeaponSet Record(string name) => Weapons.totalWeapons.Single(r => r.name == name);

    /// <summary>Puts a weapon in hand (after optional changes to its record) and waits until it is drawn.</summary>
    public FPSWeapon Hold(string name, Action<PlayerWeapons.WeaponSet>? tune = null)
    {
        var record = Record(name);
        tune?.Invoke(record);
        var w = record.firstPersonWeapon!;
        Weapons.SwitchWeapon(w, true);
        Run(record.timeToDeploy + 0.05f);
        Assert.True(w.doneTaking);
        return w;
    }

    public static void SetAmmo(FPSWeapon w, int magazine, int reserve)
    {
        w.bulletsLeft = GameSettings.HoldAmmo(magazine);
        w.reserveBulletsLeft = GameSettings.HoldAmmo(reserve);
    }

    public void Frame(float dt) => Ctx.Frame(dt);

    public void Run(float seconds, float dt = 0.02f)
    {
        for (float t = 0; t < seconds - 1e-5f; t += dt) Ctx.Frame(dt);
    }

    /// <summary>Holds the fire button for one frame of <paramref name="dt"/>.</summary>
    public void Pull(float dt = 0.02f)
    {
        GameSettings.mobileFiring = true;
        Frame(dt);
        GameSettings.mobileFiring = false;
    }

    /// <summary>A slab across the line of sight, <paramref name="distance"/> ahead of the eye.</summary>
    public GameObject Wall(float distance, string tag = "Untagged", float thickness = 0.2f)
    {
        var g = new GameObject("wall") { tag = tag };
        g.transform.position = new Vector3(0, Eye.Y, distance + thickness / 2);
        g.AddComponent<BoxCollider>().size = new Vector3(6, 6, thickness);
        return g;
    }

    /// <summary>A torso hit box of a standing dummy whose front face is <paramref name="distance"/> ahead of the eye.</summary>
    public HitBox Body(float distance)
    {
        var owner = new GameObject("dummy");
        owner.transform.position = new Vector3(0, 0, distance + 0.15f);
        var pn = owner.AddComponent<PlayerNetwork>();
        pn.enabled = false;
        var g = new GameObject("TorsoBox") { tag = "Body", layer = AvatarTemplate.HitBoxLayer };
        g.transform.SetParent(owner.transform, false);
        g.transform.localPosition = new Vector3(0, Eye.Y, 0);
        var box = g.AddComponent<BoxCollider>();
        box.size = new Vector3(0.5f, 0.7f, 0.3f);
        box.isTrigger = true;
        var hb = g.AddComponent<HitBox>();
        hb.AssignVariables(pn, BodyPart.Torso);
        return hb;
    }

    public List<GameObject> Impacts(string kind) =>
        Ctx.Scenes.AllObjects().Where(g => g.name == kind + "(Clone)" && g.IsAlive && g.activeSelf).ToList();

    public void Dispose() => scope.Dispose();
}
