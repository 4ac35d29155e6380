/*
 * Pins down how the client's command line becomes a DesktopOptions. Each test hands a literal
 * argument list to DesktopOptions.Parse and checks both halves of the answer where they matter:
 * accepted arguments give an object and a null error, refused ones give null and a message. The
 * cases cover plain values, defaults, options that exclude or require one another, and the small
 * language behind --input. The tests share no state, so their order does not matter.
 */
using Quellburn.Desktop;

namespace Quellburn.Tests.Desktop;

public class DesktopOptionsTests
{
    [Fact]
    public void ParsesEveryOptionOfTheClient()
    {
        // One argument carries both host and port: relay.example:5055 is split at the colon into
        // the text and the number 5055.
        var o = DesktopOptions.Parse(["--server", "relay.example:5055", "--name", "Ana", "--lang", "3", "--screenshot", "a.png", "--frames", "30", "--width", "800", "--height", "600"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(("relay.example", 5055), (o.ServerHost, o.ServerPort));
        Assert.Equal("Ana", o.PlayerName);
        Assert.Equal(3, o.Language);
        Assert.Equal(("a.png", 30), (o.ScreenshotPath, o.Frames));
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.False(o.Headless);
    }

    [Fact]
    public void DefaultsToTheEmbeddedRelayAndA1000By562Window()
    {
        var o = DesktopOptions.Parse([], out _)!;
        // A null host is how the options say that no outside relay was named.
        Assert.Null(o.ServerHost);
        Assert.Equal((1000, 562), (o.Width, o.Height));
        Assert.Null(o.ScreenshotPath);
    }

    /// <summary>
    /// The rows probe the edges of each value. A server needs a host, a colon and a port, and 0 and
    /// 70000 fall outside the valid ports 1 to 65535. A throw needs a known grenade name, an @ and
    /// a number above zero, so grenade, rock@10 and flash@0 each break a different part. Blank
    /// names and unknown options are refused too.
    /// </summary>
    [Theory]
    [InlineData("--server", "nohost")]
    [InlineData("--server", "host:0")]
    [InlineData("--server", "host:70000")]
    [InlineData("--server", ":5055")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--width", "10")]
    [InlineData("--lang", "-1")]
    [InlineData("--bogus", "1")]
    [InlineData("--name", "")]
    [InlineData("--throw", "grenade")]
    [InlineData("--throw", "rock@10")]
    [InlineData("--throw", "flash@0")]
    [InlineData("--join", " ")]
    public void RejectsBadValues(string option, string value)
    {
        Assert.Null(DesktopOptions.Parse([option, value], out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void The_window_joins_a_room_by_name_or_plays_quick_play_and_headless_join_still_needs_a_relay()
    {
        // The null-forgiving mark only quiets the compiler: if Parse refuses, the error check
        // below fails with the message before o is read.
        var o = DesktopOptions.Parse(["--join", "Arena", "--bots", "2"], out var error)!;
        Assert.Null(error);
        Assert.Equal(("Arena", 2, false), (o.JoinRoom, o.Bots, o.QuickPlay));
        Assert.True(DesktopOptions.Parse(["--quickplay"], out _)!.QuickPlay);
        // The same --join passes above without --headless. The message has to name --server, so
        // the user learns which option is missing.
        Assert.Null(DesktopOptions.Parse(["--headless", "--join", "Arena"], out error));
        Assert.Contains("--server", error);
        // Joining a named room and quick play are two answers to the same question, so giving both
        // is refused.
        Assert.Null(DesktopOptions.Parse(["--join", "Arena", "--quickplay"], out error));
    }

    [Fact]
    public void Headless_bots_can_join_a_room_of_a_running_relay()
    {
        var o = DesktopOptions.Parse(["--headless", "--server", "127.0.0.1:5055", "--join", "Arena", "--bots", "3"], out var error)!;
        Assert.Null(error);
        Assert.Equal(("Arena", 3, 5055), (o.JoinRoom, o.Bots, o.ServerPort));
    }

    [Fact]
    public void A_scripted_throw_and_a_start_without_the_splash()
    {
        // The text before the @ is the grenade and the number after it is stored beside it, so
        // flash@240 gives the pair flash and 240.
        var o = DesktopOptions.Parse(["--throw", "flash@240", "--no-splash"], out var error)!;
        Assert.Null(error);
        Assert.Equal(("flash", 240), o.ThrowAt);
        Assert.True(o.NoSplash);
        Assert.False(DesktopOptions.Parse([], out _)!.NoSplash);
        Assert.True(DesktopOptions.Parse(["--touch"], out _)!.Touch);
        Assert.False(DesktopOptions.Parse([], out _)!.Touch);
    }

    [Fact]
    public void MissingValueIsAnErrorNotACrash()
    {
        // Here the option is the last argument, so there is no value to read after it. Parse must
        // return null; an exception would fail the test.
        foreach (var option in new[] { "--server", "--name", "--lang", "--screenshot", "--frames", "--width", "--height", "--bots", "--demo" })
            Assert.Null(DesktopOptions.Parse([option], out _));
    }

    [Fact]
    public void HeadlessRunKeepsItsOwnOptionsForTheRunner()
    {
        // With --headless the unknown --later is kept in Extra for the runner, while --bogus
        // without it is refused in RejectsBadValues.
        var o = DesktopOptions.Parse(["--headless", "--peers", "8", "--mode", "FFA", "--map", "Kiln", "--seconds", "120", "--later"], out var error);
        Assert.Null(error);
        Assert.True(o!.Headless);
        Assert.Equal((8, "FFA", "Kiln", 120f), (o.Peers, o.Mode, o.Map, o.Seconds));
        Assert.Equal(["--later"], o.Extra);
        Assert.Null(DesktopOptions.Parse(["--mode", "CTF"], out error));
        Assert.NotNull(error);
        Assert.Null(DesktopOptions.Parse(["--map", "../etc"], out _));
    }

    [Fact]
    public void An_input_script_is_read_step_by_step_and_a_step_it_cannot_read_is_refused()
    {
        // Steps are split at semicolons and the spaces round them are dropped, as in "key B;click
        // 10 20 ;", but the spaces inside a text step are kept. For place, the first three numbers
        // form the position and the last two stay separate.
        var o = DesktopOptions.Parse(["--input", "match; wait 1.5; key B;click 10 20 ; text hello there; hold F; place -40 0.1 28 90 -20; release F; shot a.png; quit"], out var error);
        Assert.Null(error);
        // The expected steps are new objects, so the comparison holds only while script steps
        // compare by value.
        Assert.Equal(new Quellburn.Desktop.Input.ScriptStep[]
        {
            new Quellburn.Desktop.Input.ScriptStep.Match(), new Quellburn.Desktop.Input.ScriptStep.Wait(1.5f),
            new Quellburn.Desktop.Input.ScriptStep.Key(Quellburn.Engine.KeyCode.B), new Quellburn.Desktop.Input.ScriptStep.Click(10, 20),
            new Quellburn.Desktop.Input.ScriptStep.Text("hello there"), new Quellburn.Desktop.Input.ScriptStep.Hold(Quellburn.Engine.KeyCode.F),
            new Quellburn.Desktop.Input.ScriptStep.Place(new System.Numerics.Vector3(-40, 0.1f, 28), 90, -20),
            new Quellburn.Desktop.Input.ScriptStep.Release(Quellburn.Engine.KeyCode.F), new Quellburn.Desktop.Input.ScriptStep.Shot("a.png"),
            new Quellburn.Desktop.Input.ScriptStep.Quit(),
        }, o!.Script);
        // Touch, move and lift all become Finger steps that differ in phase. A lift names only the
        // finger, so its position is 0, 0.
        var fingers = DesktopOptions.Parse(["--input", "ended; touch 3 150 400; move 3 210 355.5; lift 3; texts t.txt"], out error)!.Script;
        Assert.Null(error);
        Assert.Equal(new Quellburn.Desktop.Input.ScriptStep[]
        {
            new Quellburn.Desktop.Input.ScriptStep.Ended(),
            new Quellburn.Desktop.Input.ScriptStep.Finger(3, 150, 400, Quellburn.Engine.TouchPhase.Began),
            new Quellburn.Desktop.Input.ScriptStep.Finger(3, 210, 355.5f, Quellburn.Engine.TouchPhase.Moved),
            new Quellburn.Desktop.Input.ScriptStep.Finger(3, 0, 0, Quellburn.Engine.TouchPhase.Ended),
            new Quellburn.Desktop.Input.ScriptStep.Texts("t.txt"),
        }, fingers);
        foreach (var bad in new[] { "wait", "wait -1", "wait soon", "key NoSuchKey", "click 10", "jump", "match now", "text", "touch 1 2", "touch -1 5 5", "lift", "ended now", "hold", "place 1 2 3", "place 1 2 3 4 x" })
        {
            // A valid step goes first, which shows that one bad step refuses the whole script. The
            // message must quote that step so that its writer can find it.
            Assert.Null(DesktopOptions.Parse(["--input", "match; " + bad], out error));
            Assert.Contains(bad, error);
        }
    }
}

