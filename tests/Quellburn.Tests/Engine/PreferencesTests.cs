/*
 * Exercises Preferences against a real file in a temporary directory, which xUnit's new instance
 * per test creates and Dispose deletes. Tests write or plant a file, act through one Preferences
 * object, and often open a second one on the same path, so that the assertion sees what reached
 * the disk and not the first object's memory. Changes wait in memory until FlushIfDirty, which a
 * PeerContext also brings about at the end of its frame.
 */
using Quellburn.Engine;

namespace Quellburn.Tests.EngineCore;

public sealed class PreferencesTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("qb-prefs-").FullName;
    /// <summary>
    /// Nothing creates the "sub" folder here, so Preferences has to do it before its first write;
    /// tests that plant a file create it themselves.
    /// </summary>
    string FilePath => Path.Combine(dir, "sub", "preferences.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Values_round_trip_through_the_file_with_their_types()
    {
        var p = new Preferences(FilePath, null);
        p.SetInt("StartMoney", 1600);
        p.SetFloat("MouseSensitivity", 2.25f);
        p.SetString("PlayerName", "Gamer \"quoted\" ü");
        p.FlushIfDirty();
        Assert.False(File.Exists(FilePath + ".tmp"));

        var q = new Preferences(FilePath, null);
        Assert.Equal(1600, q.GetInt("StartMoney"));
        Assert.Equal(2.25f, q.GetFloat("MouseSensitivity"));
        Assert.Equal("Gamer \"quoted\" ü", q.GetString("PlayerName"));
        Assert.Equal(7, q.GetInt("PlayerName", 7)); // wrong type reads as the default
        Assert.False(q.HasKey("Missing"));
        Assert.Equal("x", q.GetString("Missing", "x"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void Corrupt_file_is_reported_once_and_read_as_empty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        var log = new EngineLog("p");
        var p = new Preferences(FilePath, log);
        Assert.False(p.HasKey("PlayerName"));
        // Counted after both the construction and a lookup, so reading a key must not log the same
        // problem again.
        Assert.Single(log.Lines);
        Assert.NotNull(p.LoadProblem);

        p.SetString("PlayerName", "Fresh");
        p.FlushIfDirty(); // a new write replaces the broken file
        Assert.Equal("Fresh", new Preferences(FilePath, null).GetString("PlayerName"));
    }

    [Theory]
    [InlineData("{\"PlayerName\": {\"string\": \"Ana\"}, \"MouseSensitivity\": {\"float\": true}}")]
    [InlineData("{\"PlayerName\": {\"string\": \"Ana\"}, \"MouseSensitivity\": {\"float\": \"fast\"}}")]
    [InlineData("{\"PlayerName\": {\"string\": \"Ana\"}, \"MouseSensitivity\": [1, 2]}")]
    [InlineData("\uFEFF{\"PlayerName\": {\"string\": \"Ana\"}}")]
    public void One_bad_entry_or_a_byte_order_mark_keeps_every_readable_entry(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content, new System.Text.UTF8Encoding(false));
        var p = new Preferences(FilePath, null);
        Assert.Null(p.LoadProblem);
        Assert.Equal("Ana", p.GetString("PlayerName"));
        // 1.7 is the default passed in: three cases hold a malformed float entry and the fourth
        // has none, yet each falls back without spoiling "Ana".
        Assert.Equal(1.7f, p.GetFloat("MouseSensitivity", 1.7f));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_before_the_first_rewrite()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "{ broken");
        var p = new Preferences(FilePath, null);
        p.SetInt("Quality", 2);
        p.FlushIfDirty();
        var backup = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "preferences.json.broken-*"));
        Assert.Equal("{ broken", File.ReadAllText(backup));
        Assert.Equal(2, new Preferences(FilePath, null).GetInt("Quality"));
    }

    [Fact]
    public void A_read_only_file_is_not_replaced()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "{\"Quality\": {\"int\": 1}}");
        File.SetAttributes(FilePath, FileAttributes.ReadOnly);
        var p = new Preferences(FilePath, null);
        p.SetInt("Quality", 3);
        p.FlushIfDirty();
        // The new value stays readable in memory even though the flush left the file alone;
        // reopening it below gives the old 1.
        Assert.Equal(3, p.GetInt("Quality"));
        // Windows refuses to delete read-only files, so without this reset Dispose would fail
        // there.
        File.SetAttributes(FilePath, FileAttributes.Normal);
        Assert.Equal(1, new Preferences(FilePath, null).GetInt("Quality"));
    }

    [Fact]
    public void Frame_end_flushes_changes_and_memory_only_prefs_never_touch_disk()
    {
        var ctx = new PeerContext("p", 1, new Preferences(FilePath, null));
        ctx.Prefs.SetInt("Quality", 3);
        Assert.False(File.Exists(FilePath));
        ctx.Frame(0.01f);
        Assert.True(File.Exists(FilePath));

        // Built without a Preferences object, this context has no path to write to, and its value
        // must still survive the frame's end.
        var mem = new PeerContext("m", 1);
        mem.Prefs.SetInt("Quality", 1);
        mem.Frame(0.01f);
        Assert.Equal(1, mem.Prefs.GetInt("Quality"));
    }
}
