/*
 * Pins down when coroutines resume, restart and stop. Setup gives each test its own PeerContext
 * and a Host component to own the routines; the test then advances time by hand with Frame or Run
 * and checks what the routine bodies recorded. Bodies run up to their first yield inside
 * StartCoroutine, so anything logged before that yield belongs to the moment of the call and not
 * to the next frame.
 */
using System.Collections;
using Quellburn.Engine;

namespace Quellburn.Tests.EngineCore;

public class RoutineTests
{
    sealed class Host : Component { }

    static (PeerContext, Host) Setup()
    {
        var ctx = new PeerContext("t", 1) { Scenes = { RethrowExceptions = true } };
        // The host is created while the scope is still open, which ties it to this peer; the tests
        // later use it without entering the peer again.
        using (ctx.Enter()) return (ctx, new GameObject("host").AddComponent<Host>());
    }

    [Fact]
    public void Seconds_wait_resumes_on_the_first_frame_at_or_after_the_time()
    {
        var (ctx, host) = Setup();
        var marks = new List<float>();
        IEnumerator Body()
        {
            marks.Add(ctx.Time.time);
            yield return new WaitForSeconds(1f);
            marks.Add(ctx.Time.time);
            yield return new WaitForSeconds(0.5f);
            marks.Add(ctx.Time.time);
        }
        ctx.Frame(0.1f);
        host.StartCoroutine(Body());
        ctx.Run(3f, 0.1f);
        Assert.Equal(3, marks.Count);
        // The routine starts at 0.1 after one frame, so the waits end at 0.1 + 1 = 1.1 and 1.1 +
        // 0.5 = 1.6.
        Assert.Equal(1.1f, marks[1], 3);
        Assert.Equal(1.6f, marks[2], 3);
    }

    [Fact]
    public void Frame_wait_resumes_next_frame_and_end_of_frame_after_gui()
    {
        var (ctx, host) = Setup();
        var log = new List<string>();
        host.gameObject.AddComponent(new Recorder { Into = log });
        IEnumerator Body()
        {
            log.Add($"start@{ctx.Time.frameCount}");
            yield return null;
            log.Add($"frame@{ctx.Time.frameCount}");
            yield return WaitForEndOfFrame.Instance;
            log.Add($"end@{ctx.Time.frameCount}");
        }
        ctx.Frame(0.005f);
        host.StartCoroutine(Body()); // between frames 1 and 2
        // Drops "start@1", logged during StartCoroutine, along with the Recorder's entries from
        // frame 1, leaving frame 2 alone to compare.
        log.Clear();
        ctx.Frame(0.005f);
        Assert.Equal(new[] { "r.Update", "frame@2", "r.LateUpdate", "r.OnGUI", "end@2" }, log);
    }

    [Fact]
    public void Restart_stops_the_running_instance_first()
    {
        var (ctx, host) = Setup();
        int finished = 0;
        IEnumerator Countdown()
        {
            yield return new WaitForSeconds(1f);
            finished++;
        }
        host.RestartCoroutine("countdown", Countdown());
        ctx.Run(0.5f, 0.1f);
        host.RestartCoroutine("countdown", Countdown());
        ctx.Run(0.7f, 0.1f);
        // At 1.2 seconds the first countdown would have ended (due at 1.0), while the second,
        // started at 0.5, is due at 1.5.
        Assert.Equal(0, finished); // the first one never completes
        ctx.Run(0.4f, 0.1f);
        Assert.Equal(1, finished);
        Assert.False(host.IsRunning("countdown"));
    }

    [Fact]
    public void Routines_die_with_their_component_and_on_deactivation()
    {
        var (ctx, host) = Setup();
        int ticks = 0;
        IEnumerator Forever()
        {
            while (true) { ticks++; yield return null; }
        }
        var r = host.StartCoroutine(Forever());
        ctx.Run(0.05f, 0.01f);
        host.gameObject.SetActive(false);
        int atStop = ticks;
        ctx.Run(0.05f, 0.01f);
        Assert.Equal(atStop, ticks);
        Assert.False(r.IsRunning);

        host.gameObject.SetActive(true);
        var r2 = host.StartCoroutine(Forever());
        GameObject.Destroy(host.gameObject);
        ctx.Frame(0.01f);
        Assert.False(r2.IsRunning);
    }

    [Fact]
    public void Nested_routines_and_invoke_repeating()
    {
        var (ctx, host) = Setup();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return new WaitForSeconds(0.2f); log.Add("inner done"); }
        IEnumerator Outer() { yield return Inner(); log.Add("outer done"); }
        host.StartCoroutine(Outer());
        int pings = 0;
        host.InvokeRepeating("ping", () => pings++, 0.5f, 1f);
        ctx.Run(2.6f, 0.1f);
        // Yielding an IEnumerator holds the outer routine until the inner one has ended.
        Assert.Equal(new[] { "inner", "inner done", "outer done" }, log);
        Assert.Equal(3, pings); // 0.5, 1.5, 2.5
        host.CancelInvoke("ping");
        ctx.Run(2f, 0.1f);
        // A fourth ping would fall at 3.5, inside the stretch from 2.6 to 4.6, so an unchanged
        // count proves the cancel worked.
        Assert.Equal(3, pings);
    }

    [Fact]
    public void Time_scale_slows_seconds_waits()
    {
        var (ctx, host) = Setup();
        bool done = false;
        IEnumerator Body() { yield return new WaitForSeconds(1f); done = true; }
        ctx.Time.timeScale = 0.5f;
        host.StartCoroutine(Body());
        ctx.Run(1.9f, 0.1f);
        // At half speed 1.9 seconds of frames make only 0.95 scaled seconds; the next 0.2 bring it
        // to 1.05, past the wait.
        Assert.False(done);
        ctx.Run(0.2f, 0.1f);
        Assert.True(done);
    }
}
