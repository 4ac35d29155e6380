using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>The player avatar template.</summary>
public static class AvatarTemplate
{
    public static Prefab Create() => new(ContentNames.Player, Build);

    static GameObject Build()
    {
        var root = new GameObject(ContentNames.Player);
        root.AddComponent<NetView>();
        var weapons = root.AddComponent<PlayerWeapons>();
        WeaponCatalogue.Fill(weapons);
        root.AddComponent<FPSController>();
        root.AddComponent<FPSMouseLook>().axes = RotationAxes.MouseX;
        var pn = root.AddComponent<PlayerNetwork>();
        pn.playerWeapons = weapons;

        var fpv = Child(root, "FirstPersonView", new Vector3(0, 1.6f, 0));
        pn.firstPersonView = fpv;
        var cam = Child(fpv, "Camera", Vector3.Zero);
        cam.AddComponent<Camera>();
        cam.AddComponent<FPSMouseLook>().axes = RotationAxes.MouseY;
        weapons.playerCamera = cam.transform;

        var body = Child(root, "Soldier", Vector3.Zero);
        pn.soldierAnimation = body.AddComponent<SoldierAnimation>();
        pn.Counter = Child(body, "Counter", Vector3.Zero);
        pn.Teror = Child(body, "Teror", Vector3.Zero);
        pn.CounterBox = Child(body, "CounterBox", Vector3.Zero);
        pn.C4Box = Child(body, "C4Box", new Vector3(0, 1.3f, -0.2f));
        pn.ThrowPoint = Child(root, "ThrowPoint", new Vector3(0, 1.2f, 0.6f)).transform;

        var tag = Child(root, "NameTag", new Vector3(0, 2.6f, 0));
        pn.nameLabelTransform = tag.transform;
        pn.nameLabel = tag.AddComponent<NameTag>();
        pn.nameLabelShadow = Child(tag, "Shadow", Vector3.Zero).AddComponent<NameTag>();

        pn.playerAudio = Child(root, "PlayerAudio", new Vector3(0, 1.6f, 0)).AddComponent<AudioSource>();
        pn.walkingAudio = Child(root, "WalkingAudio", Vector3.Zero).AddComponent<AudioSource>();
        return root;
    }

    static GameObject Child(GameObject parent, string name, Vector3 at)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent.transform, false);
        g.transform.localPosition = at;
        return g;
    }
}
