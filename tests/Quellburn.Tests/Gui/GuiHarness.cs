using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Tests.Gui;

/// <summary>A component whose GUI step is a test's lambda.</summary>
internal sealed class GuiProbe : Component
{
    public Action? Body { get; set; }
    protected internal override void OnGUI() => Body?.Invoke();
}

/// <summary>A peer with a 1000 × 562 screen and helpers that press, move and type like a user.</summary>
internal sealed class GuiHarness
{
    public PeerContext Ctx { get; } = new("gui", seed: 1);

    public GuiHarness()
    {
        Ctx.Scenes.RethrowExceptions = true;
        Ctx.Screen.width = 1000;
        Ctx.Screen.height = 562;
    }

    public GuiProbe Add(Action body, string name = "probe")
    {
        using var _ = Ctx.Enter();
        return new GameObject(name).AddComponent(new GuiProbe { Body = body });
    }

    public UiOutput Output => Ctx.Get<UiOutput>();

    public void Frame() => Ctx.Frame(1f / 60f);

    /// <summary>Moves the pointer to a GUI point (top-left origin); input takes bottom-left positions.</summary>
    public void MoveTo(float x, float y) => Ctx.Input.ReportPointer(new Vector2(x, Ctx.Screen.height - y));

    public void Press(float x, float y) { MoveTo(x, y); Ctx.Input.ReportKey(KeyCode.Mouse0, true); Frame(); }
    public void Release(float x, float y) { MoveTo(x, y); Ctx.Input.ReportKey(KeyCode.Mouse0, false); Frame(); }

    public void Click(float x, float y) { Press(x, y); Release(x, y); }

    public void Type(string text) { Ctx.Input.ReportText(text); Frame(); }

    public void Key(KeyCode key) { Ctx.Input.ReportKey(key, true); Frame(); Ctx.Input.ReportKey(key, false); Frame(); }
}
