using Quellburn.Engine;
using Quellburn.Game.Content;

namespace Quellburn.Desktop.Audio;

/// <summary>Plays the peer's sounds through the audio device; without one the game runs silently.</summary>
public sealed class AudioBackend : IDesktopBackend
{
    RaylibAudio? audio;
    PeerContext? ctx;

    public void Load(DesktopHost host)
    {
        ctx = host.Context;
        audio = new RaylibAudio { Log = ctx.Log.Write };
        if (audio.TryInit()) audio.Preload(ctx.Get<Sounds>().All);
    }

    public void AfterFrame(float deltaSeconds)
    {
        if (ctx is not null) audio?.Update(ctx);
    }

    public void Unload() => audio?.Shutdown();
}
