/*
 * Checks small scene objects that act on their own clock or on their surroundings: explosions,
 * self-removing objects, pooled impacts, detached children, lightning and the splash screen. No
 * match is needed: a test makes a lone context with Peer, builds its objects while that context is
 * entered, then steps it in small fixed frames through Run or Frame. The timed tests look shortly
 * before and shortly after a deadline, so changing a duration in the tested scripts means changing
 * the numbers here.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.Explosives;

public class TransientEffectTests
{
    /// <summary>
    /// Rethrowing lets an exception inside a script fail the test instead of going unnoticed. Each
    /// call makes a new context, so tests share no scene and no pool.
    /// </summary>
    static PeerContext Peer() => new("fx", seed: 3) { Scenes = { RethrowExceptions = true } };

    static void Run(PeerContext ctx, float seconds, float step = 0.01f)
    {
        // The small margin absorbs rounding in the summed time; without it, a sum that lands just
        // under the target would add a frame. For example, 0.015 s in steps of 0.005 s gives
        // exactly three frames.
        for (float t = 0; t < seconds - 1e-4f; t += step) ctx.Frame(step);
    }

    [Fact]
    public void An_explosion_flashes_its_light_for_0_02_s_and_goes_after_10_s()
    {
        var ctx = Peer();
        Light light;
        GameObject fx;
        using (ctx.Enter())
        {
            fx = new GameObject("Boom");
            light = new GameObject("Light").AddComponent<Light>();
            light.enabled = false;
            fx.AddComponent(new ExplosionScript { lightFlash = light });
        }
        // The light was switched off before the script was added and no frame has run yet, so the
        // script lights it on being added, not in its first update.
        Assert.True(light.enabled);
        Run(ctx, 0.015f, 0.005f);
        Assert.True(light.enabled);
        // The finer steps put the two checks at 0.015 s and 0.025 s, on either side of 0.02 s.
        // Steps of 0.01 s could not tell them apart so clearly.
        Run(ctx, 0.01f, 0.005f);
        Assert.False(light.enabled);
        // This brings the clock to about 9.93 s, and the next run to about 10.13 s.
        Run(ctx, 9.9f);
        Assert.False(fx.IsDestroyed);
        Run(ctx, 0.2f);
        Assert.True(fx.IsDestroyed);
    }

    [Theory]
    [InlineData(typeof(BulletAutoDestroy), 5f)]
    [InlineData(typeof(AutoDestroy), 2f)]
    public void Self_removing_objects_go_at_their_time(Type kind, float seconds)
    {
        var ctx = Peer();
        GameObject g;
        using (ctx.Enter())
        {
            g = new GameObject("Impact");
            // AutoDestroy is told its time, while BulletAutoDestroy has its 5 s built in. For the
            // latter the test's number only says when to look.
            if (kind == typeof(AutoDestroy)) g.AddComponent<AutoDestroy>().time = seconds;
            else g.AddComponent<BulletAutoDestroy>();
        }
        Run(ctx, seconds - 0.05f);
        Assert.False(g.IsDestroyed);
        Run(ctx, 0.1f);
        Assert.True(g.IsDestroyed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_impact_is_hidden_at_its_time_and_the_next_hit_shows_it_again_afresh(bool visuals)
    {
        var ctx = Peer();
        // Hiding and reuse must work the same with and without visuals, so both cases run; only
        // the particle check further down depends on them.
        ctx.Get<ContentDetail>().visuals = visuals;
        var template = WeaponEffects.Impact(WeaponEffects.Concrete);
        GameObject first;
        using (ctx.Enter()) first = ImpactPool.Place(template, new Vector3(1, 0, 0), Quaternion.Identity);
        Run(ctx, 4.9f);
        GameObject second;
        // A hit while the first is still showing needs an impact of its own.
        using (ctx.Enter()) second = ImpactPool.Place(template, new Vector3(2, 0, 0), Quaternion.Identity);
        Assert.NotSame(first, second);
        Run(ctx, 0.2f);
        // The clock stands at 5.1 s, but the second impact is only 0.2 s old. Each impact keeps
        // its own time, so only the first is gone.
        Assert.False(first.activeSelf);
        Assert.True(second.activeSelf);

        GameObject again;
        using (ctx.Enter()) again = ImpactPool.Place(template, new Vector3(3, 0, 0), MathX.Euler(new Vector3(90, 0, 0)));
        // The pool hands out the hidden object again and moves it, which is why the number built
        // stays at 2.
        Assert.Same(first, again);
        Assert.True(again.activeSelf && again.IsAlive);
        Assert.Equal(new Vector3(3, 0, 0), again.transform.position);
        Assert.Equal(2, ctx.Get<ImpactPool>().Built);
        // No frame has run since the placing, so a full burst in each system shows that the
        // particles were started anew and did not carry on from the first hit.
        if (visuals)
            Assert.All(again.GetComponentsInChildren<ParticleSystem>(), p => Assert.Equal(p.burst, p.particleCount));
        // Its time counts from this hit, not from the first.
        Run(ctx, 4.9f);
        Assert.True(again.activeSelf);
        Run(ctx, 0.2f);
        Assert.False(again.activeSelf);

        // Removed impacts (a new map) are never shown again: the next hit builds one.
        GameObject.DestroyImmediate(first);
        GameObject.DestroyImmediate(second);
        GameObject fresh;
        using (ctx.Enter()) fresh = ImpactPool.Place(template, Vector3.Zero, Quaternion.Identity);
        Assert.True(fresh.IsAlive && fresh.activeSelf);
        // The counter holds how many were ever built, not how many are left: the two destroyed
        // impacts stay in it and the fresh one makes 3.
        Assert.Equal(3, ctx.Get<ImpactPool>().Built);
    }

    [Fact]
    public void Past_the_most_impacts_on_show_the_oldest_moves_to_the_new_hit_and_lasts_from_there()
    {
        var ctx = Peer();
        ctx.Get<ContentDetail>().visuals = false;
        var template = WeaponEffects.Impact(WeaponEffects.Metal);
        var shown = new List<GameObject>();
        // No frame runs between these, so they share one age. The pool must then go by the order
        // of placing, which makes the first in the list the oldest.
        using (ctx.Enter())
            for (int i = 0; i < ImpactPool.MaxShowing; i++) shown.Add(ImpactPool.Place(template, new Vector3(i, 0, 0), Quaternion.Identity));
        Run(ctx, 2f);
        GameObject moved;
        using (ctx.Enter()) moved = ImpactPool.Place(template, new Vector3(-1, 0, 0), Quaternion.Identity);
        Assert.Same(shown[0], moved);
        Assert.Equal(ImpactPool.MaxShowing, ctx.Get<ImpactPool>().Built);
        // The clock now stands at 5.1 s. The second impact, placed at 0, has run out, while the
        // moved one counts from 2 s and is only 3.1 s old.
        Run(ctx, 3.1f);
        Assert.True(moved.activeSelf);
        Assert.False(shown[1].activeSelf);
    }

    [Fact]
    public void Detaching_keeps_the_children_where_they_are_at_the_top_or_under_the_old_parent()
    {
        var ctx = Peer();
        using (ctx.Enter())
        {
            var holder = new GameObject("Holder");
            holder.transform.position = new Vector3(5, 0, 0);
            var child = new GameObject("Smoke");
            child.transform.SetParent(holder.transform, false);
            // Under a holder at X 5 this offset gives the world position (6, 2, 3), which the
            // child must keep after the holder is gone.
            child.transform.localPosition = new Vector3(1, 2, 3);

            var outer = new GameObject("Outer");
            var inner = new GameObject("Inner");
            inner.transform.SetParent(outer.transform, false);
            var grandchild = new GameObject("Fire");
            grandchild.transform.SetParent(inner.transform, false);

            holder.AddComponent<DetachChildrenAndDestroy>();
            inner.AddComponent<DetachChildrenAndDestroy>();
            ctx.Frame(0.02f);

            Assert.True(holder.IsDestroyed && inner.IsDestroyed);
            Assert.Null(child.transform.parent);
            Assert.Equal(new Vector3(6, 2, 3), child.transform.position);
            // A detached child moves up one level and not to the top: the inner object had a
            // parent, so its child ends up there.
            Assert.Same(outer.transform, grandchild.transform.parent);
            Assert.False(grandchild.IsDestroyed);
        }
    }

    [Fact]
    public void Without_the_local_players_camera_the_lightning_stays_dark()
    {
        var ctx = Peer();
        Light light;
        GameObject bolt;
        using (ctx.Enter())
        {
            // No object of this name exists yet, so the script finds no camera. The object made
            // further down has the same name, spaces included, and holds the camera under
            // FirstPersonView.
            Prefs.SetString("JoinPlayerName", " Nobody ");
            light = new GameObject("Light").AddComponent<Light>();
            bolt = new GameObject("Bolt");
            new GameObject("Weather").AddComponent(new LightningScript { lightObject = light, lightningSpriteRenderer = bolt, minDelay = 0.1f, maxDelay = 0.2f });
        }
        // 200 frames of 0.01 s make 2 s, ten times the longest delay, so the darkness cannot be
        // just a flash that has not come up yet.
        for (int i = 0; i < 200; i++)
        {
            ctx.Frame(0.01f);
            Assert.False(light.enabled);
            Assert.False(bolt.activeSelf);
        }

        // Once the camera is there the weather starts with its first flash.
        using (ctx.Enter())
        {
            var me = new GameObject(" Nobody ");
            var view = new GameObject("FirstPersonView");
            view.transform.SetParent(me.transform, false);
            var cam = new GameObject("Camera");
            cam.transform.SetParent(view.transform, false);
            cam.AddComponent<Camera>();
        }
        // One frame is shorter than the minimum delay of 0.1 s, so the first flash must come as
        // soon as the camera is found, without a wait.
        ctx.Frame(0.01f);
        Assert.True(light.enabled);
        Assert.True(bolt.activeSelf);
    }

    [Fact]
    public void The_splash_fades_in_and_out_then_loads_the_lobby_unless_a_key_skips_it()
    {
        foreach (bool skip in new[] { false, true })
        {
            var ctx = Peer();
            bool lobby = false;
            // Loading the lobby does nothing here but set the flag, so the test sees the moment of
            // the load without a real scene.
            ctx.Scenes.Register("Lobby", 1, () => lobby = true);
            UiImage image;
            using (ctx.Enter()) image = new GameObject("Splash").AddComponent<UiImage>();
            // The image has to exist before this, because the fade is handed it when it is added.
            using (ctx.Enter()) image.gameObject.AddComponent(new SplashFade { splashImage = image, loadLevel = "Lobby" });
            Run(ctx, 1.5f);
            Assert.InRange(image.color.a, 0.95f, 1f);
            if (skip)
            {
                ctx.Input.ReportKey(KeyCode.Space, true);
                ctx.Frame(0.01f);
                Assert.True(lobby);
                // After a skip there is no fade-out left to follow; the timing below belongs to
                // the pass without a key.
                continue;
            }
            Run(ctx, 2.2f);
            Assert.InRange(image.color.a, 0.4f, 0.65f); // half way out
            Assert.False(lobby);
            // This run takes the clock from 3.7 s to 5.2 s, and the lobby has to load between the
            // two.
            Run(ctx, 1.5f);
            Assert.True(lobby);
        }
    }
}
