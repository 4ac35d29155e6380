/*
 * Feeds command lines to an AdminConsole attached to an in-process relay and checks both the
 * answer text and what happens to the connected clients. Execute only queues the work and hands
 * back a task, and the relay carries it out during its own update. Most checks go through Run,
 * which steps the rig between the two; the test of closed input drives the console's own reading
 * loop and so updates the relay on a second thread.
 */
using Quellburn.Net;
using Quellburn.Server;
using Quellburn.Tests.Net;

namespace Quellburn.Tests.Server;

/// <summary>The console's commands against an in-process relay with clients, all on the simulated clock.</summary>
public class AdminConsoleTests
{
    /// <summary>
    /// Executes one line and returns its answer. The order matters: waiting before the step would
    /// block the very thread that has to update the relay.
    /// </summary>
    static string Run(InMemoryRig rig, AdminConsole console, string line)
    {
        var answer = console.Execute(line);
        // The command runs on the relay's thread (here the test's) at its next update; the answer is put together after it.
        rig.Step();
        // The limit is real time, not simulated time, because the answer is put together outside
        // the rig's clock.
        Assert.True(answer.Wait(TimeSpan.FromSeconds(10)), $"'{line}' got no answer");
        return answer.Result;
    }

    [Fact]
    public void Commands_list_kick_ban_and_speak_on_the_relay_thread()
    {
        var rig = new InMemoryRig();
        bool quit = false;
        // The console gets the relays it commands, a source for the configuration text that ends
        // the status answer, and the callback that quit calls.
        var console = new AdminConsole([rig.Server], () => "config line", () => quit = true);
        var alice = rig.Join("alice", "Dust");
        // The spaces around the name are there to be trimmed; the answers below show it as 'Bob
        // Smith'.
        var bob = rig.Join(" Bob Smith ", "Dust", address: "10.9.0.9");
        // Carol connects without joining a room, which makes three connections but only two
        // players in rooms.
        var carol = rig.Connect("carol");
        var notices = new List<string>();
        alice.ServerNotice += notices.Add;
        carol.ServerNotice += notices.Add;

        string status = Run(rig, console, "status");
        Assert.Contains("connections 3, in rooms 2, rooms 1", status);
        Assert.EndsWith("config line", status);
        Assert.Contains("'Dust' 2/16 version v2.7.7", Run(rig, console, "rooms"));
        Assert.Contains("'Bob Smith' 10.9.0.9 in 'Dust' as actor 2", Run(rig, console, "players"));

        // The notice reaches connections outside rooms as well, so three are told, though only
        // Alice and Carol record it here. The spaces around the text are dropped.
        Assert.Equal("told 3 players", Run(rig, console, "say  server restarts at 18:00 "));
        Assert.True(rig.RunUntil(() => notices.Count == 2));
        Assert.All(notices, n => Assert.Equal("server restarts at 18:00", n));

        // Quotes keep a name with a space together, letter case is ignored, and the rest of the
        // line becomes the reason the client is shown.
        Assert.Equal("kicked 'Bob Smith' (10.9.0.9, room 'Dust')", Run(rig, console, "kick \"bob smith\" language"));
        Assert.True(rig.RunUntil(() => !bob.IsConnected));
        Assert.Equal("Kicked by the server: language", bob.ClosedByServer);

        // A ban by name also disconnects the player who bears it. The client's message counts the
        // minutes left, still 30 because hardly any simulated time has passed.
        Assert.StartsWith("banned name 'carol' for 30 minutes; disconnected 'carol' (10.0.", Run(rig, console, "ban carol 30"));
        Assert.True(rig.RunUntil(() => !carol.IsConnected));
        Assert.Equal("Banned from this server for 30 more minutes", carol.ClosedByServer);
        Assert.Contains("bans 1", Run(rig, console, "status"));
        Assert.Equal("ban of 'carol' lifted", Run(rig, console, "unban carol"));

        // An unknown name changes nothing, and Alice, whom no command targeted, is still in her
        // room.
        Assert.Equal("no player named 'nobody'", Run(rig, console, "kick nobody"));
        Assert.True(alice.InRoom);
        Assert.False(quit);
        Assert.Equal("stopping", Run(rig, console, "quit"));
        Assert.True(quit);
    }

    [Theory]
    [InlineData("dance", "unknown command 'dance'")]
    [InlineData("kick", "usage: kick NAME [REASON]")]
    [InlineData("ban", "usage: ban NAME|IP [MINUTES]")]
    [InlineData("ban bob soon", "MINUTES is a number above 0")]
    [InlineData("ban bob -5", "MINUTES is a number above 0")]
    [InlineData("ban bob 10 20", "usage: ban NAME|IP [MINUTES]")]
    [InlineData("say", "usage: say TEXT")]
    [InlineData("say \u0001\u0002", "usage: say TEXT")]
    [InlineData("status now", "usage: status")]
    [InlineData("kick \"bob", "a quote is not closed")]
    public void Bad_input_gets_a_usage_line_and_changes_nothing(string line, string expected)
    {
        var rig = new InMemoryRig();
        var bob = rig.Join("bob", "r");
        // The quit callback fails the test, so a bad line that ended up stopping the server could
        // not pass unnoticed.
        var console = new AdminConsole([rig.Server], () => "", () => Assert.Fail("quit"));
        string answer = Run(rig, console, line);
        rig.Run(0.1);
        Assert.Contains(expected, answer);
        // An unknown command is answered with the list of commands, and the other mistakes with a
        // usage line.
        Assert.Matches("usage: |commands: ", answer);
        Assert.True(bob.InRoom);
        Assert.Empty(rig.Server.ListBans());
    }

    [Fact]
    public void Closed_input_ends_the_console_but_not_the_server()
    {
        var rig = new InMemoryRig();
        bool quit = false;
        var console = new AdminConsole([rig.Server], () => "", () => quit = true);
        var output = new StringWriter();
        var notes = new List<string>();
        // The relay runs on a thread of its own here, as in the server.
        using var stop = new CancellationTokenSource();
        // Run on the console blocks until each command is answered, so something else has to keep
        // updating the relay meanwhile.
        var relay = new Thread(() => { while (!stop.IsCancellationRequested) { rig.Server.Update(rig.Now); Thread.Yield(); } });
        relay.Start();
        // The empty first line gives no output, rooms gives one answer, and the end of the text
        // then ends the loop. Without that end the call would not return.
        console.Run(new StringReader("\nrooms\n"), output, notes.Add);
        stop.Cancel();
        // The relay thread must be over before the test returns, or it would go on updating a rig
        // no longer in use.
        relay.Join();
        Assert.Equal("no rooms", output.ToString().Trim());
        Assert.Contains("standard input closed; the admin console stops, the server goes on", notes);
        Assert.False(quit);
    }
}
