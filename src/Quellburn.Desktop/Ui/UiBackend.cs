using Quellburn.Engine;

namespace Quellburn.Desktop.Ui;

/// <summary>Draws the canvas and the immediate-mode GUI of the peer over the 3D picture.</summary>
public sealed class UiBackend : IDesktopBackend
{
    readonly RaylibUi ui = new();
    PeerContext? ctx;
    DesktopHost? host;

    public void Load(DesktopHost host)
    {
        this.host = host;
        ctx = host.Context;
        ui.Load(RaylibUi.DefaultFontsFolder);
        ui.Attach(ctx);
    }

    // Pictures of models (the shop's weapons) are drawn once, before the frame's own drawing begins.
    public void BeforeFrame(float deltaSeconds)
    {
        if (ctx is not null && host is not null && ctx.Get<ModelPictures>().Pending > 0) host.Renderer.MakePictures(ctx);
    }

    // The window's input back-end already reports keys, text, buttons and the pointer.
    public void BeforePresent()
    {
        if (ctx is not null) ui.Draw(ctx.Get<UiOutput>());
    }

    public void Unload() => ui.Dispose();
}
