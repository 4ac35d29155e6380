using Quellburn.Engine;

namespace Quellburn.Desktop.Ui;

/// <summary>Draws the canvas and the immediate-mode GUI of the peer over the 3D picture.</summary>
public sealed class UiBackend : IDesktopBackend
{
    readonly RaylibUi ui = new();
    PeerContext? ctx;

    public void Load(DesktopHost host)
    {
        ctx = host.Context;
        ui.Load(RaylibUi.DefaultFontsFolder);
        ui.Attach(ctx);
    }

    // The window's input back-end already reports keys, text, buttons and the pointer.
    public void BeforePresent()
    {
        if (ctx is not null) ui.Draw(ctx.Get<UiOutput>());
    }

    public void Unload() => ui.Dispose();
}
