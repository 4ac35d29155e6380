using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.Lobby;

/// <summary>One or more desktop-like peers that start in the lobby scene, over an in-memory relay on a simulated clock.</summary>
sealed class LobbyRig
{
    public readonly Simulation Sim = new(1f / 30f);
    public readonly LocalRelay Relay;

    public LobbyRig(string? region = null) => Relay = new LocalRelay(Sim, region: region);

    /// <summary>A peer with the game's scenes whose lobby has started; <paramref name="prepare"/> runs on it before the lobby loads.</summary>
    public PeerContext Start(string name, int seed = 3, (int W, int H)? screen = null, Action<PeerContext>? prepare = null)
    {
        var ctx = Relay.AddPeer(name, seed, c => GameScenes.RegisterAll(c));
        if (screen is { } s)
        {
            ctx.Screen.width = s.W;
            ctx.Screen.height = s.H;
        }
        prepare?.Invoke(ctx);
        ctx.Scenes.LoadScene(1);
        Sim.Run(0.2);
        return ctx;
    }

    public static ConnectMenu? Menu(PeerContext ctx) => ctx.Scenes.FindObjectOfType<ConnectMenu>();

    public static T In<T>(PeerContext ctx, Func<T> f)
    {
        using (ctx.Enter()) return f();
    }

    public static void In(PeerContext ctx, Action f)
    {
        using (ctx.Enter()) f();
    }

    /// <summary>A stored profile, so the lobby opens on the main menu.</summary>
    public static void StoredProfile(PeerContext ctx, string name = "Alice")
    {
        ctx.Prefs.SetString("PlayerName", name);
        ctx.Prefs.SetInt("SelectedLanguages", 0);
        ctx.Prefs.SetInt("SelectedFrom", 0);
    }

    public static IEnumerable<string> Texts(PeerContext ctx) =>
        ctx.Get<UiOutput>().Gui.Commands.Where(c => c.Kind == UiDrawKind.Text).Select(c => c.PlainText);

    /// <summary>The centre of a drawn text in GUI units, for clicking the control it labels.</summary>
    public static Vector2 CentreOf(PeerContext ctx, string text)
    {
        var c = ctx.Get<UiOutput>().Gui.FindText(text) ?? throw new InvalidOperationException($"'{text}' is not drawn");
        return c.ToScreen(c.Rect.center);
    }

    /// <summary>Presses and releases the primary button at a GUI point, one frame each.</summary>
    public void Click(PeerContext ctx, Vector2 at)
    {
        var p = new Vector2(at.X, ctx.Screen.height - at.Y);
        ctx.Input.ReportPointer(p);
        ctx.Input.ReportKey(KeyCode.Mouse0, true);
        Sim.Step();
        ctx.Input.ReportPointer(p);
        ctx.Input.ReportKey(KeyCode.Mouse0, false);
        Sim.Step();
        Sim.Step();
    }

    public void ClickText(PeerContext ctx, string text) => Click(ctx, CentreOf(ctx, text));
}
