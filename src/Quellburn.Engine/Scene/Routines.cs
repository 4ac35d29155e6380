using System.Collections;

namespace Quellburn.Engine;

/// <summary>Wait for scaled seconds.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait for unscaled (real) seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resume in the first frame where the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A resumable routine of a component: an iterator that yields waits. Yield null for one frame, a
/// <see cref="WaitForSeconds"/>, <see cref="WaitForEndOfFrame"/>, <see cref="WaitForFixedUpdate"/>,
/// <see cref="WaitUntil"/>, another routine to wait for, or a nested iterator to run inline.
/// </summary>
public sealed class Routine
{
    internal enum Wait { None, Frame, Seconds, RealSeconds, EndOfFrame, Fixed, Condition, Other }

    readonly Stack<IEnumerator> stack = new();
    internal Wait wait;
    internal float resumeAt;
    internal int steppedFrame = -1;
    internal Func<bool>? condition;
    internal Routine? other;

    internal Routine(Component owner, IEnumerator body, string? key)
    {
        Owner = owner;
        Key = key;
        stack.Push(body);
    }

    public Component Owner { get; }
    public string? Key { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        stack.Clear();
        Owner.routines?.Remove(this);
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Step(PeerContext ctx)
    {
        steppedFrame = ctx.Time.frameCount;
        wait = Wait.None;
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            more = top.MoveNext();
            if (!IsRunning) return;
            if (!more)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    wait = Wait.Frame;
                    return;
                case WaitForSeconds s:
                    if (s.Seconds <= 0) { wait = Wait.Frame; return; }
                    wait = Wait.Seconds;
                    resumeAt = ctx.Time.time + s.Seconds;
                    return;
                case WaitForSecondsRealtime s:
                    wait = Wait.RealSeconds;
                    resumeAt = ctx.Time.realtimeSinceStartup + s.Seconds;
                    return;
                case WaitForEndOfFrame:
                    wait = Wait.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    wait = Wait.Fixed;
                    return;
                case WaitUntil w:
                    if (w.Condition()) continue;
                    wait = Wait.Condition;
                    condition = w.Condition;
                    return;
                case Routine r:
                    if (!r.IsRunning) continue;
                    wait = Wait.Other;
                    other = r;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    wait = Wait.Frame;
                    return;
            }
        }
        Stop();
    }
}

/// <summary>Resumes the routines of one peer at the frame's fixed moments.</summary>
public sealed class RoutineScheduler
{
    readonly PeerContext ctx;
    readonly List<Routine> all = new();

    internal RoutineScheduler(PeerContext ctx) => this.ctx = ctx;

    public int Count => all.Count(r => r.IsRunning);

    internal Routine Start(Component owner, IEnumerator body, string? key)
    {
        var r = new Routine(owner, body, key);
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            ctx.Log.Write($"Routine not started: {owner} is inactive");
            r.Stop();
            return r;
        }
        (owner.routines ??= new()).Add(r);
        all.Add(r);
        using (ctx.Enter()) Run(r);
        return r;
    }

    void Run(Routine r)
    {
        var owner = r.Owner;
#if DEBUG
        var outer = PeerContext.BeginStep(owner);
        try { Step(r); }
        finally { PeerContext.EndStep(outer); }
#else
        Step(r);
#endif
    }

    void Step(Routine r)
    {
        var owner = r.Owner;
        if (ctx.Scenes.RethrowExceptions) { r.Step(ctx); return; }
        try { r.Step(ctx); }
        catch (Exception ex) when (ex is not PeerContextMismatchException)
        {
            r.Stop();
            ctx.Log.Write($"Exception in routine of {owner}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
    }

    internal void ResumeFrame(float time, float realTime)
    {
        int frame = ctx.Time.frameCount;
        foreach (var r in Pass())
        {
            bool due = r.wait switch
            {
                Routine.Wait.Frame => r.steppedFrame != frame,
                Routine.Wait.Seconds => time >= r.resumeAt - 1e-4f,
                Routine.Wait.RealSeconds => realTime >= r.resumeAt - 1e-4f,
                Routine.Wait.Condition => r.condition!(),
                Routine.Wait.Other => !r.other!.IsRunning,
                _ => false,
            };
            if (due) Run(r);
        }
    }

    internal void ResumeEndOfFrame()
    {
        foreach (var r in Pass())
            if (r.wait == Routine.Wait.EndOfFrame) Run(r);
    }

    internal void ResumeFixed()
    {
        foreach (var r in Pass())
            if (r.wait == Routine.Wait.Fixed) Run(r);
    }

    readonly List<Routine> pass = new();

    // A snapshot, so routines started or stopped during the pass do not disturb it.
    List<Routine> Pass()
    {
        pass.Clear();
        int kept = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.IsRunning) continue;
            all[kept++] = r;
            pass.Add(r);
        }
        all.RemoveRange(kept, all.Count - kept);
        return pass;
    }
}
