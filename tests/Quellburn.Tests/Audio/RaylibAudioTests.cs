using System.Numerics;
using Quellburn.Desktop.Audio;
using Quellburn.Engine;
using Quellburn.Game.Content;

namespace Quellburn.Tests.Audio;

[Collection("Raylib")]
public class RaylibAudioTests
{
    // With a device it plays (nothing to hear in a test); without one every call must be a quiet no-op.
    [Fact]
    public void BackEndRunsAFewFramesOfOneShotsLoopsAndStopsWithOrWithoutADevice()
    {
        var peer = new PeerContext("desk", seed: 1);
        peer.Scenes.RethrowExceptions = true;
        var sounds = new Sounds();
        var lines = new List<string>();
        using var audio = new RaylibAudio { Log = lines.Add };
        bool ready = audio.TryInit();
        Assert.Equal(ready, audio.Ready);
        Assert.True(ready || lines.Count > 0);

        var ears = new GameObject(peer, "Camera");
        ears.AddComponent<AudioListener>();
        var music = new GameObject(peer, "Music").AddComponent<AudioSource>();
        music.clip = sounds.MainTheme;
        music.loop = true;
        music.Play();
        var gun = new GameObject(peer, "Gun").AddComponent<AudioSource>();
        gun.spatialBlend = 1;
        gun.transform.position = new Vector3(5, 0, 3);
        audio.Preload([sounds.RifleShot]);

        for (int i = 0; i < 30; i++)
        {
            if (i % 5 == 0) gun.PlayOneShot(sounds.RifleShot);
            peer.Frame(1 / 60f);
            audio.Update(peer);
        }
        // The looping music is held until its source stops (one-shots may already be done on a fast device).
        Assert.Equal(ready, audio.ActiveVoices >= 1);

        music.Stop();
        for (int i = 0; i < 60; i++)
        {
            peer.Frame(1 / 60f);
            audio.Update(peer);
        }
        Assert.Equal(0, audio.ActiveVoices);
        audio.Shutdown();
        audio.Update(peer);
        Assert.False(audio.Ready);
    }
}
