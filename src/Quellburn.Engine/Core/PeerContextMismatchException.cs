namespace Quellburn.Engine;

/// <summary>
/// One peer's component used a static facade while another peer was current (debug builds). Not caught by
/// the scene manager's step guard: it is a fault of the code, not of the step.
/// </summary>
public sealed class PeerContextMismatchException(Component running, PeerContext current)
    : InvalidOperationException($"{running} of peer '{running.gameObject.Context.Name}' ran while peer '{current.Name}' was current.")
{
    public Component Running { get; } = running;
    public PeerContext CurrentPeer { get; } = current;
}
