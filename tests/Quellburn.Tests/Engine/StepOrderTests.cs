/*
 * Checks the order in which components receive Update within one frame. The StepOrder attribute
 * decides first and creation order settles ties, so input written by an early step is seen by its
 * readers in the same frame. Small private components record what they saw or when they ran, and
 * one test compares the attributes of the real game components by reflection. The last test covers
 * places reserved in the creation order and filled later.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.EngineCore;

public class StepOrderTests
{
    sealed class Reader : Component
    {
        public Vector2 seen;
        protected internal override void Update() => seen = GameSettings.moveDirection;
    }

    [StepOrder(StepOrders.Input)]
    sealed class Writer : Component
    {
        public float x;
        protected internal override void Update() => GameSettings.moveDirection = new Vector2(++x, 0);
    }

    [Fact]
    public void Input_written_in_a_step_is_read_in_the_same_step_whatever_was_made_first()
    {
        var ctx = new PeerContext("p", 1) { Scenes = { RethrowExceptions = true } };
        Reader early, late;
        Writer writer;
        using (ctx.Enter())
        {
            early = new GameObject("reader made first").AddComponent<Reader>();
            writer = new GameObject("input").AddComponent<Writer>();
            late = new GameObject("reader made later").AddComponent<Reader>();
        }
        ctx.Run(3 / 60f);
        Assert.Equal(3, writer.x);
        // The writer counts up once per step, so a reader that ran before it would still hold 2
        // from the previous step.
        Assert.Equal(new Vector2(3, 0), early.seen);
        Assert.Equal(new Vector2(3, 0), late.seen);
        // The writer comes first by its attribute though it was made second; the readers tie and
        // keep their creation order.
        Assert.Equal(new Component[] { writer, early, late }, ctx.Scenes.StepOrder);
    }

    [Fact]
    public void The_game_input_sources_run_before_the_avatar_components_that_read_them()
    {
        // A component without the attribute counts as StepOrders.Default, so unmarked readers can
        // be compared too.
        static int Order(Type t) => (Attribute.GetCustomAttribute(t, typeof(StepOrderAttribute)) as StepOrderAttribute)?.Order ?? StepOrders.Default;
        Type[] writers = [typeof(KeyboardMouseControls), typeof(PracticeBot)];
        Type[] readers = [typeof(FPSController), typeof(PlayerWeapons), typeof(FPSWeapon), typeof(FPSMouseLook), typeof(PlayerNetwork)];
        foreach (var w in writers)
            foreach (var r in readers)
                Assert.True(Order(w) < Order(r), $"{w.Name} must run before {r.Name}");
    }
    sealed class Stepper : Component
    {
        public List<string>? log;
        protected internal override void Update() => log!.Add(name);
    }

    [Fact]
    public void A_part_built_later_into_a_kept_place_steps_where_it_would_have_had_it_been_built_then()
    {
        var ctx = new PeerContext("p", 1) { Scenes = { RethrowExceptions = true } };
        var log = new List<string>();
        long kept;
        using (ctx.Enter())
        {
            new GameObject("before").AddComponent<Stepper>().log = log;
            // Holds a place between "before" and "after"; both objects built into it later share
            // that place and follow their own creation order.
            kept = ctx.Scenes.ReserveOrder();
            new GameObject("after").AddComponent<Stepper>().log = log;
        }
        ctx.Frame(1 / 60f);
        using (ctx.Enter())
        using (ctx.Scenes.CreateInReservedOrder(kept))
        {
            new GameObject("later 1").AddComponent<Stepper>().log = log;
            new GameObject("later 2").AddComponent<Stepper>().log = log;
        }
        // Outside the scope creation order goes on as usual.
        using (ctx.Enter()) new GameObject("last").AddComponent<Stepper>().log = log;
        log.Clear();
        ctx.Frame(1 / 60f);
        Assert.Equal(["before", "later 1", "later 2", "after", "last"], log);
    }
}
