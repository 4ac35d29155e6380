using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Desktop;

/// <summary>
/// Scripted chat for pictures and checks: from each line's frame on, once the local player is in the
/// match with someone else, the line is typed as a player types it: the All Chat key (its letter arrives
/// with it), the text, then Enter. An empty line leaves the entry open.
/// </summary>
sealed class ScriptedChat : Component
{
    public List<(string Text, int Frame)> lines = new();
    int step;

    protected override void Update()
    {
        if (lines.Count == 0 || Time.frameCount < lines[0].Frame) return;
        var rc = GameSettings.rc;
        if (step == 0 && (rc is not { IsDestroyed: false, HasAvatar: true } || Network.playerList.Count < 2 || GameSettings.menuOpened)) return;
        var input = Context.Input;
        var key = GameSettings.playerKeys[KeyBindings.AllChat];
        string text = lines[0].Text;
        switch (step++)
        {
            case 0:
                input.ReportKey(key, true);
                input.ReportText(key.ToString().ToLowerInvariant());
                break;
            case 1:
                input.ReportKey(key, false);
                input.ReportText(text);
                if (text.Length == 0) Next();
                break;
            case 2: input.ReportKey(KeyCode.Return, true); break;
            default:
                input.ReportKey(KeyCode.Return, false);
                Next();
                break;
        }
    }

    void Next()
    {
        lines.RemoveAt(0);
        step = 0;
    }
}

/// <summary>A scripted finger that grabs the movement stick's knob and holds it pulled by an offset, for pictures.</summary>
sealed class ScriptedStick : Component
{
    public Vector2 offset;
    public int atFrame;
    const int Finger = 90;
    int step;

    protected override void Update()
    {
        if (step > 1 || Time.frameCount < atFrame) return;
        var rc = GameSettings.rc;
        if (rc is not { IsDestroyed: false, HasAvatar: true } || rc.ourPlayer!.playerKilled || rc.ru is not { } ui || GameSettings.menuOpened) return;
        var rest = ui.moveTouch.defaultArea;
        var grab = new Vector2(rest.x + rest.width / 2, rest.y + rest.height / 2);
        Context.Input.ReportTouch(step == 0
            ? new Touch(Finger, grab, Vector2.Zero, TouchPhase.Began)
            : new Touch(Finger, grab + offset, offset, TouchPhase.Moved));
        step++;
    }
}

/// <summary>A picture a moment into the first round or match end (the winners' picture, the draw text), for checks.</summary>
sealed class EndShot : Component
{
    public string path = "";
    public float delay = 1f;
    float endedAt = -1;
    bool taken;

    protected override void Update()
    {
        if (taken || GameSettings.rc is not { IsDestroyed: false, doneSetup: true } rc) return;
        if (rc.currentGameStatus == 0) { endedAt = -1; return; }
        if (endedAt < 0) endedAt = Time.time;
        if (Time.time - endedAt < delay) return;
        Context.Get<ScreenCapture>().CaptureToFile(path);
        taken = true;
    }
}
