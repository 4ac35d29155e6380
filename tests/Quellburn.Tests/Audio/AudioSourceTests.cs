/*
 * Drives AudioSource playback on a simulated clock and compares the results with what AudioSystem
 * recorded. A test builds a source with Source, starts sounds, then steps the peer's frames with
 * Run; time moves only through those steps, so the expected times are plain arithmetic on clip
 * lengths. The source answers what is sounding now, while Audio keeps the history of plays. xUnit
 * creates a new instance for each test, so the peer and its history start fresh and exact play
 * counts hold.
 */
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Tests.Audio;

public class AudioSourceTests
{
    readonly PeerContext peer = new("audio", seed: 1);
    /// <summary>
    /// The recipes return no samples because the timing tests need only the stated lengths: 0.5 s
    /// for the shot, 2 s for the music.
    /// </summary>
    readonly AudioClip shot = new("rifle_shot", 0.5f, _ => []);
    readonly AudioClip music = new("lobby_music", 2f, _ => []);

    /// <summary>
    /// Rethrowing makes an exception inside a component's step fail the test instead of leaving it
    /// to pass on later asserts.
    /// </summary>
    public AudioSourceTests() => peer.Scenes.RethrowExceptions = true;

    AudioSystem Audio => AudioSystem.Of(peer);

    AudioSource Source(string name = "Speaker")
    {
        var go = new GameObject(peer, name);
        return go.AddComponent<AudioSource>();
    }

    /// <summary>
    /// Rounds the frame count because a float quotient such as 0.45 / 0.05 can land just under 9,
    /// and a plain cast would then drop a frame.
    /// </summary>
    void Run(float seconds, float dt = 0.05f)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / dt); i++) peer.Frame(dt);
    }

    [Fact]
    public void OneShotPlaysForTheClipLengthOnTheSimulatedClockAndIsRecorded()
    {
        var s = Source("Announcer");
        Run(1f);
        s.PlayOneShot(shot, 0.5f);
        Assert.True(s.isPlaying);
        // The checks sit at 0.45 s and 0.55 s, either side of the 0.5 s length, so the result does
        // not hang on the exact frame of the end.
        Run(0.45f);
        Assert.True(s.isPlaying);
        Run(0.1f);
        Assert.False(s.isPlaying);

        var play = Assert.Single(Audio.PlaysOf("rifle_shot"));
        Assert.Same(s.gameObject, play.Source);
        Assert.True(play.OneShot);
        Assert.Equal(1f, play.Time, 3);
        Assert.Equal(0.5f, play.Volume);
    }

    [Fact]
    public void LoopKeepsPlayingUntilStoppedAndWrapsItsTime()
    {
        var s = Source();
        s.clip = music;
        s.loop = true;
        s.Play();
        Run(5f);
        Assert.True(s.isPlaying);
        // Five seconds into a 2 s loop is two full passes plus 1 s. The passes add no plays, so
        // the count below stays 1.
        Assert.Equal(1f, s.time, 3);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(1, Audio.CountPlays("lobby_music"));
        Assert.True(Audio.Plays[0].Loop);
    }

    [Fact]
    public void PlayRestartsTheMainClipWhileOneShotsLayerOnTop()
    {
        var s = Source();
        s.clip = music;
        s.Play();
        Run(1f);
        s.PlayOneShot(shot);
        s.PlayOneShot(shot);
        Assert.Equal(3, s.Voices.Count);
        // Play resets only the main clip. After 1.5 s the shots have run out and the music is at
        // 1.5 of 2 s; without the restart it would have ended already. The next 0.6 s takes it
        // past its end.
        s.Play();
        Assert.Equal(0f, s.time);
        Run(1.5f);
        Assert.True(s.isPlaying);
        Assert.Single(s.Voices);
        Run(0.6f);
        Assert.False(s.isPlaying);
        Assert.Equal(2, Audio.CountPlays("lobby_music"));
        Assert.Equal(2, Audio.CountPlays("rifle_shot"));
    }

    [Fact]
    public void PitchChangesHowLongTheHeadTakes()
    {
        var s = Source();
        s.clip = music;
        s.pitch = 2f;
        s.Play();
        // Half a second at pitch 2 consumes 1 s of the clip. The remaining second then runs at
        // normal speed: still playing after 0.9 s, finished after 1.1 s.
        Run(0.5f);
        s.pitch = 1f;
        Assert.Equal(1f, s.time, 3);
        Run(0.9f);
        Assert.True(s.isPlaying);
        Run(0.2f);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void NothingPlaysOnADisabledSourceAndDisablingStopsSound()
    {
        var s = Source();
        s.clip = music;
        s.Play();
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        // Both attempts on the inactive object are refused with a log line and leave no record, so
        // the one play found below is the first.
        s.Play();
        s.PlayOneShot(shot);
        Assert.False(s.isPlaying);
        Assert.Single(Audio.Plays);
        Assert.True(peer.Log.Contains("Can not play a disabled audio source"));
    }

    [Fact]
    public void BadInputIsHarmless()
    {
        var s = Source();
        // Playing without a clip and playing a null clip record nothing; the last call, with a NaN
        // volume, is the single play counted.
        s.Play();
        s.PlayOneShot(null);
        s.volume = float.NaN;
        s.pitch = float.PositiveInfinity;
        s.PlayOneShot(shot, float.NaN);
        Assert.Equal(0f, s.volume);
        Assert.Equal(1f, s.pitch);
        Assert.Single(Audio.Plays);
        // Samples are cleaned when the clip takes them: NaN becomes 0 and values outside -1..1 are
        // clamped.
        var odd = new AudioClip("odd", [float.NaN, 5f, -5f, 0.25f], 1000);
        Assert.Equal([0f, 1f, -1f, 0.25f], odd.GetSamples().ToArray());
        // The length follows duration times rate, 0.01 s × 1000 = 10 samples, even though the
        // recipe supplies one.
        var shortRecipe = new AudioClip("short", 0.01f, _ => [0.5f], 1000);
        Assert.Equal(10, shortRecipe.GetSamples().Length);
    }

    [Fact]
    public void SoundAtAPointRemovesItsObjectWhenDone()
    {
        // The static call takes no peer, so one must be current for the temporary object to be
        // created in it.
        using (peer.Enter()) AudioSource.PlayClipAtPoint(shot, new Vector3(3, 0, 0));
        Assert.True(Audio.WasPlayed("rifle_shot"));
        Assert.NotNull(peer.Scenes.Find("One shot audio"));
        Run(1f);
        Assert.Null(peer.Scenes.Find("One shot audio"));
        Assert.Empty(Audio.Sources);
    }

    [Fact]
    public void SoundsAreHeardFromTheListenerElseFromTheMainCamera()
    {
        Assert.Null(Audio.Ears);
        var view = new GameObject(peer, "View");
        view.AddComponent<Camera>();
        Assert.Same(view.transform, Audio.Ears);
        var ears = new GameObject(peer, "Ears");
        ears.AddComponent<AudioListener>();
        Assert.Same(ears.transform, Audio.Ears);
        ears.SetActive(false);
        Assert.Same(view.transform, Audio.Ears);
    }

    [Theory]
    [InlineData(0f, 10f, 0f, 1f, 0f)]      // flat sound: distance and side do not matter
    [InlineData(1f, 0.5f, 0f, 1f, 0.5f)]   // inside the minimum distance: full volume, pan narrowed
    [InlineData(1f, 4f, 0f, 0.25f, 1f)]    // to the right, min/d
    [InlineData(1f, -4f, 0f, 0.25f, -1f)]  // to the left
    [InlineData(1f, 0f, 600f, 0f, 0f)]     // beyond the maximum: silent
    [InlineData(0.5f, 4f, 0f, 0.625f, 0.5f)]
    public void MixAttenuatesAndPansRelativeToTheListener(float spatial, float x, float z, float volume, float pan)
    {
        var s = Source();
        s.spatialBlend = spatial;
        s.transform.position = new Vector3(x, 0, z);
        s.PlayOneShot(shot);
        var ears = new GameObject(peer, "Ears").transform;
        // In the half-blended row the volume is 0.5 × 1 + 0.5 × 0.25 = 0.625, and the full right
        // pan is halved to 0.5.
        var (v, p) = AudioMix.Hear(s, s.Voices[0], ears, masterVolume: 1f);
        Assert.Equal(volume, v, 3);
        Assert.Equal(pan, p, 3);
    }
}
