using System.Globalization;
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Desktop.Input;

/// <summary>One step of an input script.</summary>
public abstract record ScriptStep
{
    /// <summary>Wait until the match controller of a loaded map has finished its set-up.</summary>
    public sealed record Match : ScriptStep;
    public sealed record Wait(float Seconds) : ScriptStep;
    /// <summary>Press and release a key.</summary>
    public sealed record Key(KeyCode Code) : ScriptStep;
    /// <summary>Press a key and keep it down (until <see cref="Release"/>).</summary>
    public sealed record Hold(KeyCode Code) : ScriptStep;
    public sealed record Release(KeyCode Code) : ScriptStep;
    /// <summary>Put the local player's avatar at a point, facing a yaw, the view pitched (positive looks up).</summary>
    public sealed record Place(Vector3 At, float Yaw, float Pitch) : ScriptStep;
    /// <summary>A left click at a window pixel (top-left origin).</summary>
    public sealed record Click(float X, float Y) : ScriptStep;
    public sealed record Text(string Typed) : ScriptStep;
    /// <summary>Save the picture of this frame.</summary>
    public sealed record Shot(string Path) : ScriptStep;
    /// <summary>A finger (by id) goes down, moves, or lifts at a window pixel (top-left origin).</summary>
    public sealed record Finger(int Id, float X, float Y, TouchPhase Phase) : ScriptStep;
    /// <summary>Write the texts drawn on the last frame (canvas and windows), one a line.</summary>
    public sealed record Texts(string Path) : ScriptStep;
    /// <summary>Wait until a round or match end shows.</summary>
    public sealed record Ended : ScriptStep;
    /// <summary>Wait until the killer's view is on show after a death.</summary>
    public sealed record Killcam : ScriptStep;
    public sealed record Quit : ScriptStep;
}

/// <summary>
/// Plays a scripted session into the window's input, as a user would: steps separated by ';', each one of
/// <c>match</c>, <c>wait SECONDS</c>, <c>key NAME</c>, <c>click X Y</c>, <c>text WORDS</c>, <c>shot FILE</c>,
/// <c>touch ID X Y</c>, <c>move ID X Y</c>, <c>lift ID</c> (a finger by id), <c>texts FILE</c>, <c>ended</c>,
/// <c>killcam</c> and <c>quit</c>. Lets tests and demonstrations drive a real window.
/// </summary>
public sealed class InputScript(IReadOnlyList<ScriptStep> steps, DesktopHost host) : IDesktopBackend
{
    public const string Help = "match; wait S; key NAME; hold NAME; release NAME; place X Y Z YAW PITCH; click X Y; text WORDS; shot FILE; touch ID X Y; move ID X Y; lift ID; texts FILE; ended; killcam; quit";

    int index;
    float waited;
    int phase;
    readonly Dictionary<int, Vector2> fingers = new();

    public bool Done => index >= steps.Count;

    /// <summary>Reads a script; null with the reason in <paramref name="error"/> when a step is not understood.</summary>
    public static IReadOnlyList<ScriptStep>? Parse(string script, out string? error)
    {
        error = null;
        var steps = new List<ScriptStep>();
        foreach (var raw in script.Split(';'))
        {
            var step = raw.Trim();
            if (step.Length == 0) continue;
            int space = step.IndexOf(' ');
            string verb = (space < 0 ? step : step[..space]).ToLowerInvariant();
            string rest = space < 0 ? "" : step[(space + 1)..].Trim();
            var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            ScriptStep? parsed = verb switch
            {
                "match" when rest.Length == 0 => new ScriptStep.Match(),
                "quit" when rest.Length == 0 => new ScriptStep.Quit(),
                "wait" when parts.Length == 1 && Number(parts[0]) is { } s && s >= 0 && s <= 3600 => new ScriptStep.Wait(s),
                "key" when parts.Length == 1 && Enum.TryParse<KeyCode>(parts[0], true, out var code) && Enum.IsDefined(code) => new ScriptStep.Key(code),
                "hold" when parts.Length == 1 && Enum.TryParse<KeyCode>(parts[0], true, out var held) && Enum.IsDefined(held) => new ScriptStep.Hold(held),
                "release" when parts.Length == 1 && Enum.TryParse<KeyCode>(parts[0], true, out var let) && Enum.IsDefined(let) => new ScriptStep.Release(let),
                "place" when parts.Length == 5 && parts.Select(Number).ToArray() is { } n && n.All(v => v is { } f && MathF.Abs(f) <= 10000)
                    => new ScriptStep.Place(new Vector3(n[0]!.Value, n[1]!.Value, n[2]!.Value), n[3]!.Value, n[4]!.Value),
                "click" when parts.Length == 2 && Number(parts[0]) is { } x && Number(parts[1]) is { } y => new ScriptStep.Click(x, y),
                "text" when rest.Length > 0 => new ScriptStep.Text(rest),
                "shot" when rest.Length > 0 => new ScriptStep.Shot(rest),
                "texts" when rest.Length > 0 => new ScriptStep.Texts(rest),
                "ended" when rest.Length == 0 => new ScriptStep.Ended(),
                "killcam" when rest.Length == 0 => new ScriptStep.Killcam(),
                "touch" or "move" when parts.Length == 3 && Finger(parts[0]) is { } id && Number(parts[1]) is { } tx && Number(parts[2]) is { } ty
                    => new ScriptStep.Finger(id, tx, ty, verb == "touch" ? TouchPhase.Began : TouchPhase.Moved),
                "lift" when parts.Length == 1 && Finger(parts[0]) is { } lifted => new ScriptStep.Finger(lifted, 0, 0, TouchPhase.Ended),
                _ => null,
            };
            if (parsed is null)
            {
                error = $"--input: cannot read the step '{step}' (steps: {Help})";
                return null;
            }
            steps.Add(parsed);
        }
        return steps;
    }

    static int? Finger(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && id is >= 0 and < 1000 ? id : null;

    static float? Number(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : null;

    public void BeforeFrame(float deltaSeconds)
    {
        var ctx = host.Context;
        while (index < steps.Count)
        {
            var step = steps[index];
            if (!Run(ctx, step, deltaSeconds)) return;
            index++;
            waited = 0;
            phase = 0;
            // The picture is of this frame as the steps before it left it.
            if (step is ScriptStep.Shot) return;
        }
    }

    // True when the step is finished and the next may start in the same frame.
    bool Run(PeerContext ctx, ScriptStep step, float dt)
    {
        var input = ctx.Input;
        switch (step)
        {
            case ScriptStep.Match:
                return ctx.Scenes.FindObjectOfType<RoomController>() is { doneSetup: true, IsDestroyed: false };
            case ScriptStep.Wait w:
                waited += dt;
                return waited >= w.Seconds;
            case ScriptStep.Key k:
                // Down for one frame, up the next: the game sees one press.
                input.ReportKey(k.Code, phase == 0);
                return ++phase == 2;
            case ScriptStep.Click c:
                input.ReportPointer(new Vector2(c.X, ctx.Screen.height - c.Y));
                if (phase == 0) input.ReportKey(KeyCode.Mouse0, true);
                if (phase == 1) input.ReportKey(KeyCode.Mouse0, false);
                return ++phase == 3;
            case ScriptStep.Hold h:
                input.ReportKey(h.Code, true);
                return true;
            case ScriptStep.Release r:
                input.ReportKey(r.Code, false);
                return true;
            case ScriptStep.Place p:
                using (ctx.Enter()) return Place(p);
            case ScriptStep.Text t:
                input.ReportText(t.Typed);
                return true;
            case ScriptStep.Shot s:
                ctx.Get<ScreenCapture>().CaptureToFile(s.Path);
                return true;
            case ScriptStep.Finger f:
                // A lifted finger ends where it last was.
                var at = f.Phase == TouchPhase.Ended ? fingers.GetValueOrDefault(f.Id) : new Vector2(f.X, ctx.Screen.height - f.Y);
                fingers[f.Id] = at;
                input.ReportTouch(new Touch(f.Id, at, Vector2.Zero, f.Phase));
                if (f.Phase == TouchPhase.Ended) fingers.Remove(f.Id);
                return true;
            case ScriptStep.Texts t:
                var output = ctx.Get<UiOutput>();
                File.WriteAllLines(Path.GetFullPath(t.Path), output.Canvas.Commands.Concat(output.Gui.Commands)
                    .Where(c => c.Kind == UiDrawKind.Text).Select(c => c.PlainText.Replace('\n', ' ').Replace('\r', ' ')));
                return true;
            case ScriptStep.Ended:
                return ctx.Scenes.FindObjectOfType<RoomController>() is { doneSetup: true, IsDestroyed: false, currentGameStatus: not 0 };
            case ScriptStep.Killcam:
                return Quellburn.Game.Killcam.ShownWorld(ctx) is not null;
            case ScriptStep.Quit:
                host.RequestStop();
                return true;
            default:
                return true;
        }
    }

    // Waits for a living local avatar, then moves it and turns its view.
    static bool Place(ScriptStep.Place p)
    {
        var rc = GameSettings.rc;
        if (rc is not { IsDestroyed: false, HasAvatar: true } || rc.ourPlayer is not { playerKilled: false } me) return false;
        me.transform.position = p.At;
        Quellburn.Engine.Physics.SyncTransforms();
        if (me.GetComponent<FPSMouseLook>() is { } body)
        {
            body.originalRotation = Quaternion.Identity;
            body.rotationX = p.Yaw;
        }
        if (me.playerWeapons?.playerCamera?.gameObject.GetComponent<FPSMouseLook>() is { } view) view.rotationY = p.Pitch;
        return true;
    }
}
