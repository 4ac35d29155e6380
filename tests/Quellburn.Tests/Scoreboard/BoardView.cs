using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Tests.Match;

namespace Quellburn.Tests.Scoreboard;

/// <summary>Reads what a peer's GUI drew last frame and clicks on it like a user with a mouse.</summary>
static class BoardView
{
    public static UiDrawList Drawn(PeerContext ctx) => ctx.Get<UiOutput>().Gui;

    public static bool Shows(PeerContext ctx, string text) => Drawn(ctx).FindText(text) is not null;

    public static Game.Scoreboard Board(PeerContext ctx) => MatchRig.Rc(ctx)!.sb!;

    public static xmlReader Labels(PeerContext ctx) => MatchRig.Rc(ctx)!.xml!;

    /// <summary>Presses and releases the mouse over the middle of the drawn text.</summary>
    public static void ClickText(MatchRig rig, PeerContext ctx, string text)
    {
        var cmd = Drawn(ctx).FindText(text) ?? throw new InvalidOperationException($"'{text}' is not drawn");
        ClickAt(rig, ctx, cmd.ToScreen(cmd.Rect.center));
    }

    /// <summary>Presses and releases the mouse over the middle of the drawn picture.</summary>
    public static void ClickPicture(MatchRig rig, PeerContext ctx, Texture2D picture)
    {
        var cmd = Drawn(ctx).Commands.FirstOrDefault(c => c.Kind == UiDrawKind.Texture && c.Texture == picture)
            ?? throw new InvalidOperationException($"'{picture.Name}' is not drawn");
        ClickAt(rig, ctx, cmd.ToScreen(cmd.Rect.center));
    }

    /// <summary>A click at a point of the real window (top-left origin, pixels).</summary>
    static void ClickAt(MatchRig rig, PeerContext ctx, Vector2 pixel)
    {
        ctx.Input.ReportPointer(new Vector2(pixel.X, ctx.Screen.height - pixel.Y));
        ctx.Input.ReportKey(KeyCode.Mouse0, true);
        rig.Sim.Step();
        ctx.Input.ReportKey(KeyCode.Mouse0, false);
        rig.Sim.Step();
    }

    /// <summary>The plain texts drawn inside the scoreboard box that holds <paramref name="name"/>, in drawing order.</summary>
    public static List<string> Row(PeerContext ctx, string name)
    {
        var gui = Drawn(ctx);
        var label = gui.FindText(name) ?? throw new InvalidOperationException($"no row for '{name}'");
        var box = gui.Commands
            .Where(c => c.Kind == UiDrawKind.Texture && c.Source == "box" && c.Rect.Contains(label.Rect.center))
            .MinBy(c => c.Rect.width * c.Rect.height) ?? throw new InvalidOperationException($"'{name}' is in no box");
        return gui.Commands.Where(c => c.Kind == UiDrawKind.Text && box.Rect.Contains(c.Rect.center)).Select(c => c.PlainText).ToList();
    }

    public static Rect BoxOf(PeerContext ctx, string name)
    {
        var gui = Drawn(ctx);
        var label = gui.FindText(name)!;
        return gui.Commands.Where(c => c.Kind == UiDrawKind.Texture && c.Source == "box" && c.Rect.Contains(label.Rect.center))
            .MinBy(c => c.Rect.width * c.Rect.height)!.Rect;
    }
}
