using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Desktop.Input;

/// <summary>
/// Turns the contacts seen each frame (finger id and position) into touches with phases: a new id
/// begins, a known one moved or stayed, and an id no longer seen ends (reported once).
/// </summary>
public sealed class TouchTracker
{
    readonly Dictionary<int, Vector2> previous = new();
    readonly Dictionary<int, Vector2> seen = new();
    readonly List<Touch> output = new();

    public IReadOnlyList<Touch> Update(IEnumerable<(int Id, Vector2 Position)> contacts)
    {
        output.Clear();
        seen.Clear();
        foreach (var (id, pos) in contacts)
        {
            if (!seen.TryAdd(id, pos)) continue;
            if (previous.TryGetValue(id, out var before))
            {
                var delta = pos - before;
                output.Add(new Touch(id, pos, delta, delta.LengthSquared() > 1e-6f ? TouchPhase.Moved : TouchPhase.Stationary));
            }
            else output.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
        }
        foreach (var (id, pos) in previous)
            if (!seen.ContainsKey(id)) output.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));
        previous.Clear();
        foreach (var (id, pos) in seen) previous[id] = pos;
        return output;
    }
}
