using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Tests.Animation;

/// <summary>A small body (Hips/Spine/Chest/Head and a leg) with a clip player, on its own peer.</summary>
sealed class AnimationRig
{
    public const string Spine = "Hips/Spine";
    public const string Chest = "Hips/Spine/Chest";
    public const string Head = "Hips/Spine/Chest/Head";
    public const string Leg = "Hips/Leg";
    public static readonly string[] AllBones = ["Hips", Spine, Chest, Head, Leg];

    public AnimationRig()
    {
        Peer = new PeerContext("anim", seed: 1);
        Peer.Scenes.RethrowExceptions = true;
        Root = new GameObject(Peer, "Body");
        var hips = Child(Root.transform, "Hips");
        var spine = Child(hips, "Spine");
        var chest = Child(spine, "Chest");
        Child(chest, "Head");
        Child(hips, "Leg");
        Player = Root.AddComponent<Quellburn.Engine.Animation>();
        Player.playAutomatically = false;
    }

    public PeerContext Peer { get; }
    public GameObject Root { get; }
    public Quellburn.Engine.Animation Player { get; }

    public Transform Bone(string path) => Root.transform.Find(path)!;

    /// <summary>Rotation of a bone about its x axis in degrees (clips here only turn about x, 0 to 180).</summary>
    public float Pitch(string path) => MathX.Angle(Quaternion.Identity, Bone(path).localRotation);

    /// <summary>A clip that holds every listed bone at a fixed angle about x.</summary>
    public static AnimationClip Pose(string name, float degrees, params string[] paths)
    {
        var clip = new AnimationClip(name, 1f, WrapMode.Loop);
        foreach (var p in paths) clip.Rotate(p, (0f, new Vector3(degrees, 0, 0)), (1f, new Vector3(degrees, 0, 0)));
        return clip;
    }

    /// <summary>A clip that turns the spine from 0 to <paramref name="degrees"/> over its length.</summary>
    public static AnimationClip Sweep(string name, float length, float degrees, WrapMode mode = WrapMode.Default) =>
        new AnimationClip(name, length, mode).Rotate(Spine, (0f, Vector3.Zero), (length, new Vector3(degrees, 0, 0)));

    public void Run(float seconds, float dt = 0.05f)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) Peer.Frame(dt);
    }

    static Transform Child(Transform parent, string name)
    {
        var g = new GameObject(parent.gameObject.Context, name);
        g.transform.SetParent(parent, false);
        return g.transform;
    }
}
