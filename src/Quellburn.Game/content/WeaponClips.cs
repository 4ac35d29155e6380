using System.Collections.Immutable;
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The first-person weapon clips, authored in code: they move the model inside its rest point, so one
/// set fits every weapon. Made once per peer and shared.
/// </summary>
public sealed class WeaponClips
{
    public const string ModelPath = "Model";
    public const string Deploy = "deploy", Fire = "fire", Fire2 = "fire2", Reload = "reload", Reload2 = "reload2", Reload3 = "reload3";
    public static readonly ImmutableArray<string> Names = [Deploy, Fire, Fire2, Reload, Reload2, Reload3];

    public IReadOnlyList<AnimationClip> All { get; }

    public WeaponClips()
    {
        var rest = Vector3.Zero;
        All = new[]
        {
            // Raised into view from below, tipped forward.
            new AnimationClip(Deploy, 0.5f).Move(ModelPath, (0, new Vector3(0, -0.25f, -0.05f)), (0.5f, rest))
                .Rotate(ModelPath, (0, new Vector3(35, 0, 0)), (0.5f, Vector3.Zero)),
            // A short kick back and up, then home again.
            new AnimationClip(Fire, 0.14f).Move(ModelPath, (0, rest), (0.03f, new Vector3(0, 0.01f, -0.05f)), (0.14f, rest))
                .Rotate(ModelPath, (0, Vector3.Zero), (0.03f, new Vector3(-7, 0, 0)), (0.14f, Vector3.Zero)),
            // Throws and knife swings: a wide sweep.
            new AnimationClip(Fire2, 0.4f).Move(ModelPath, (0, rest), (0.15f, new Vector3(0.05f, 0.08f, 0.1f)), (0.4f, rest))
                .Rotate(ModelPath, (0, Vector3.Zero), (0.15f, new Vector3(-25, -15, 10)), (0.4f, Vector3.Zero)),
            // Dip, tilt to show the magazine, come back up.
            new AnimationClip(Reload, 1f).Move(ModelPath, (0, rest), (0.25f, new Vector3(0, -0.12f, 0)), (0.75f, new Vector3(0, -0.12f, 0)), (1f, rest))
                .Rotate(ModelPath, (0, Vector3.Zero), (0.25f, new Vector3(15, 0, 30)), (0.75f, new Vector3(15, 0, 30)), (1f, Vector3.Zero)),
            // One shell pushed in.
            new AnimationClip(Reload2, 0.5f).Move(ModelPath, (0, new Vector3(0, -0.06f, 0)), (0.25f, new Vector3(0, -0.08f, 0.02f)), (0.5f, new Vector3(0, -0.06f, 0)))
                .Rotate(ModelPath, (0, new Vector3(10, 0, 20)), (0.5f, new Vector3(10, 0, 20))),
            // The pump, and back to rest.
            new AnimationClip(Reload3, 0.5f).Move(ModelPath, (0, new Vector3(0, -0.06f, 0)), (0.2f, new Vector3(0, -0.04f, -0.04f)), (0.5f, rest))
                .Rotate(ModelPath, (0, new Vector3(10, 0, 20)), (0.5f, Vector3.Zero)),
        };
    }

    /// <summary>Gives a first-person model its clip player and names its clips.</summary>
    public static void Attach(GameObject model, FPSWeapon weapon)
    {
        var clips = PeerContext.Current.Get<WeaponClips>();
        var player = model.AddComponent<Animation>();
        player.playAutomatically = false;
        foreach (var c in clips.All) player.AddClip(c);
        model.AddComponent<ClipWeaponAnimator>();
        var a = weapon.fpsAnimations;
        a.deploy = Deploy;
        a.fire = Fire;
        a.fire2 = Fire2;
        a.reload = Reload;
        a.reload2 = Reload2;
        a.reload3 = Reload3;
    }
}
