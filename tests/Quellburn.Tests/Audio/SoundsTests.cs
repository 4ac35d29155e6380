/*
 * Checks the game's clips by building Sounds and reading their raw samples, without playing them.
 * It covers loudness, repeatability, the music's loop point and lookup by name.
 */
using Quellburn.Engine;
using Quellburn.Game.Content;

namespace Quellburn.Tests.Audio;

public class SoundsTests
{
    [Fact]
    public void EveryClipIsAudibleBoundedUniquelyNamedAndTheSameEachTime()
    {
        var a = new Sounds();
        var b = new Sounds();
        Assert.Equal(a.All.Count, a.All.Select(c => c.name).Distinct().Count());
        // Must run before the loop reads samples: it shows that constructing Sounds leaves this
        // clip unsynthesized.
        Assert.False(a.RifleShot.IsSynthesized);
        for (int i = 0; i < a.All.Count; i++)
        {
            var clip = a.All[i];
            var samples = clip.GetSamples();
            Assert.Equal(clip.samples, samples.Length);
            float peak = 0;
            foreach (var v in samples) peak = MathF.Max(peak, MathF.Abs(v));
            Assert.InRange(peak, 0.2f, 1f);
            // Compares with a second, independent instance, so a recipe that drew unseeded random
            // numbers would fail here.
            Assert.True(samples.SequenceEqual(b.All[i].GetSamples()), clip.name);
        }
    }

    [Fact]
    public void LobbyMusicLoopsWithoutAJumpAtTheSeam()
    {
        var music = new Sounds().MainTheme.GetSamples();
        float seam = MathF.Abs(music[^1] - music[0]);
        float typicalStep = 0;
        for (int i = 1; i < music.Length; i++) typicalStep += MathF.Abs(music[i] - music[i - 1]);
        typicalStep /= music.Length - 1;
        // The last-to-first jump is judged against the track's own movement: with an average step
        // of 0.01, a seam below 0.10 passes.
        Assert.True(seam < typicalStep * 8 + 0.02f, $"seam {seam:0.000}, typical step {typicalStep:0.000}");
    }

    [Fact]
    public void AnnouncerLinesCarryTheNamesTheControllerPlaysThemBy()
    {
        var s = new Sounds();
        // Lookup goes by these exact strings, mixed casing included, so renaming a clip breaks it.
        string[] names = ["headShot", "killingSpree", "DoubleKill", "Hattrick", "Unstoppable", "MonsterKill", "MegaKill", "UltraKill", "GodLike", "KillNormalDie", "ctWin", "tWin", "buySound", "cashRegisterSound"];
        Assert.All(names, n => Assert.NotNull(s.Find(n)));
    }
}
