namespace Quellburn.Engine;

/// <summary>The ears of the peer: positioned sounds are heard from the first active listener.</summary>
public sealed class AudioListener : Component
{
    /// <summary>Master volume of the current peer.</summary>
    public static float volume
    {
        get => AudioSystem.Of(PeerContext.Current).volume;
        set => AudioSystem.Of(PeerContext.Current).volume = value;
    }

    /// <summary>Pauses every sound of the current peer (the simulated heads keep running).</summary>
    public static bool pause
    {
        get => AudioSystem.Of(PeerContext.Current).pause;
        set => AudioSystem.Of(PeerContext.Current).pause = value;
    }

    protected internal override void Awake() => AudioSystem.Of(Context).AddListener(this);

    protected internal override void OnDestroy() => AudioSystem.Of(Context).RemoveListener(this);
}
