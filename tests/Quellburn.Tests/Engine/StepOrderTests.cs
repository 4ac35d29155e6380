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
        Assert.Equal(new Vector2(3, 0), early.seen);
        Assert.Equal(new Vector2(3, 0), late.seen);
        Assert.Equal(new Component[] { writer, early, late }, ctx.Scenes.StepOrder);
    }

    [Fact]
    public void The_game_input_sources_run_before_the_avatar_components_that_read_them()
    {
        static int Order(Type t) => (Attribute.GetCustomAttribute(t, typeof(StepOrderAttribute)) as StepOrderAttribute)?.Order ?? StepOrders.Default;
        Type[] writers = [typeof(KeyboardMouseControls), typeof(PracticeBot)];
        Type[] readers = [typeof(FPSController), typeof(PlayerWeapons), typeof(FPSWeapon), typeof(FPSMouseLook), typeof(PlayerNetwork)];
        foreach (var w in writers)
            foreach (var r in readers)
                Assert.True(Order(w) < Order(r), $"{w.Name} must run before {r.Name}");
    }
}
