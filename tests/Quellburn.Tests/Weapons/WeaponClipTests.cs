/*
 * Plays the fire clip on a bare weapon model inside one peer and checks the motion it gives the
 * model. The clips are attached to the holder, and the kick is read from the child named by
 * WeaponClips.ModelPath, so that child is parented before Attach runs.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.Weapons;

public class WeaponClipTests
{
    [Fact]
    public void The_fire_clip_kicks_the_model_back_and_returns_it_to_rest()
    {
        var ctx = new PeerContext("w", 1) { Scenes = { RethrowExceptions = true } };
        GameObject holder, model;
        IWeaponAnimator animator;
        using (ctx.Enter())
        {
            holder = new GameObject("AK47");
            model = new GameObject(WeaponClips.ModelPath);
            model.transform.SetParent(holder.transform, false);
            var weapon = holder.AddComponent<FPSWeapon>();
            WeaponClips.Attach(holder, weapon);
            animator = holder.GetComponent<IWeaponAnimator>()!;
            Assert.Equal(WeaponClips.Fire, weapon.fpsAnimations.fire);
        }
        ctx.Frame(0.01f);
        using (ctx.Enter())
        {
            animator.Prepare(WeaponClips.Reload2);
            Assert.True(animator.Has(WeaponClips.Deploy));
            Assert.False(animator.Has("missing"));
            Assert.Equal(0.14f, animator.Length(WeaponClips.Fire), 3);
            animator.PlayFromStart(WeaponClips.Fire, 1f);
        }
        // The clip lasts 0.14 s, so 0.03 s in steps of 0.01 s lands inside the kick, while the
        // further 0.3 s below outlasts the clip and leaves the model at rest.
        ctx.Run(0.03f, 0.01f);
        Assert.True(model.transform.localPosition.Z < -0.03f, $"no kick: {model.transform.localPosition}");
        ctx.Run(0.3f, 0.01f);
        Assert.True(model.transform.localPosition.Length() < 0.005f, $"not back at rest: {model.transform.localPosition}");
    }
}
