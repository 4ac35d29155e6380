namespace Quellburn.Engine;

/// <summary>
/// Where a component's steps (physics step, per-frame step, after-all step, GUI) run among the others of
/// the same step: lower first, then in creation order. Declare it where one component writes what another
/// reads in the same step, so the reader never sees last frame's value.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class StepOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>The step orders the game uses.</summary>
public static class StepOrders
{
    /// <summary>Input sources (keyboard and mouse, bots): they write the blackboard's controls before anyone reads them.</summary>
    public const int Input = -100;
    /// <summary>Components without a declared order.</summary>
    public const int Default = 0;
}
