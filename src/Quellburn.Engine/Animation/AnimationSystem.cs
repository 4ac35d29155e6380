namespace Quellburn.Engine;

/// <summary>The clip players of one peer, stepped once per frame at the frame's animation moment.</summary>
public sealed class AnimationSystem
{
    readonly List<Animation> players = new();

    public static AnimationSystem Of(PeerContext context)
    {
        var system = context.Find<AnimationSystem>();
        if (system is null)
        {
            system = new AnimationSystem();
            context.Set(system);
            context.Hooks.Animate.Add(() => system.Step(context.Time.deltaTime));
        }
        return system;
    }

    public int Count => players.Count;

    internal void Add(Animation player)
    {
        if (!players.Contains(player)) players.Add(player);
    }

    internal void Remove(Animation player) => players.Remove(player);

    void Step(float dt)
    {
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p.isActiveAndEnabled) p.Step(dt);
        }
    }
}
