using System.Collections.Immutable;
using System.Numerics;
using Raylib_cs;
using Engine = Quellburn.Engine;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Quellburn.Desktop.Ui;

/// <summary>Which kinds of window input <see cref="RaylibUi.FeedInput"/> reports.</summary>
[Flags]
public enum UiInputParts
{
    None = 0,
    Pointer = 1,
    Buttons = 2,
    Wheel = 4,
    Text = 8,
    EditKeys = 16,
    All = Pointer | Buttons | Wheel | Text | EditKeys,
}

/// <summary>
/// Draws a peer's canvas and GUI draw lists with Raylib and feeds the window's pointer and keyboard
/// into the peer's input. The lists are in logical screen units (the game's 1000-unit screen); they
/// are scaled to the real window here. Call <see cref="Load"/> after the window exists and
/// <see cref="Dispose"/> before it closes. Per frame: <see cref="FeedInput"/> before the peer's frame,
/// <see cref="Draw"/> after the 3D view and before the frame is presented.
/// </summary>
public sealed class RaylibUi : IDisposable
{
    static readonly ImmutableArray<(KeyboardKey Key, Engine.KeyCode Code)> EditKeys =
    [
        (KeyboardKey.Backspace, Engine.KeyCode.Backspace), (KeyboardKey.Delete, Engine.KeyCode.Delete),
        (KeyboardKey.Left, Engine.KeyCode.LeftArrow), (KeyboardKey.Right, Engine.KeyCode.RightArrow),
        (KeyboardKey.Up, Engine.KeyCode.UpArrow), (KeyboardKey.Down, Engine.KeyCode.DownArrow),
        (KeyboardKey.Home, Engine.KeyCode.Home), (KeyboardKey.End, Engine.KeyCode.End),
        (KeyboardKey.Enter, Engine.KeyCode.Return), (KeyboardKey.KpEnter, Engine.KeyCode.KeypadEnter),
        (KeyboardKey.Escape, Engine.KeyCode.Escape), (KeyboardKey.Tab, Engine.KeyCode.Tab),
    ];

    readonly UiFonts fonts = new();
    readonly Dictionary<Engine.Texture2D, (RlTexture Texture, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    Rect? scissor;

    public RaylibUi() => Measurer = new RaylibTextMeasurer(fonts);

    /// <summary>Glyph metrics of the loaded fonts (an estimate until <see cref="Load"/> has run).</summary>
    public Engine.ITextMeasurer Measurer { get; }

    /// <summary>Pictures that have no pixels of their own (named assets); null draws their tint as a quad.</summary>
    public Func<Engine.Texture2D, RlTexture?>? ResolveTexture { get; set; }

    public bool FontsLoaded => fonts.Loaded;

    /// <summary>Where the build puts the shipped fonts, next to the executable.</summary>
    public static string DefaultFontsFolder => Path.Combine(AppContext.BaseDirectory, "content", "fonts");

    /// <summary>Loads the font files of <paramref name="fontsFolder"/>; returns how many faces loaded.</summary>
    public int Load(string fontsFolder) => fonts.Load(fontsFolder);

    /// <summary>Makes the peer's GUI lay text out with the real glyph metrics.</summary>
    public void Attach(Engine.PeerContext ctx) => ctx.Get<Engine.GuiState>().Measurer = Measurer;

    /// <summary>Size of the logical screen in window pixels per unit, per axis.</summary>
    static Vector2 ScaleFor(Vector2 logical)
    {
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        return new Vector2(logical.X > 0 ? w / logical.X : 1, logical.Y > 0 ? h / logical.Y : 1);
    }

    /// <summary>
    /// Reports the window's input of this frame to the peer, before its frame runs. Positions become
    /// logical screen units with the origin bottom-left. Leave out the parts another input layer reports.
    /// </summary>
    public void FeedInput(Engine.PeerContext ctx, UiInputParts parts = UiInputParts.All)
    {
        var input = ctx.Input;
        var logical = new Vector2(ctx.Screen.width, ctx.Screen.height);
        var scale = ScaleFor(logical);
        if (parts.HasFlag(UiInputParts.Pointer))
        {
            var m = Raylib.GetMousePosition();
            input.ReportPointer(new Vector2(m.X / scale.X, logical.Y - m.Y / scale.Y));
        }
        if (parts.HasFlag(UiInputParts.Buttons))
        {
            ReportButton(input, MouseButton.Left, Engine.KeyCode.Mouse0);
            ReportButton(input, MouseButton.Right, Engine.KeyCode.Mouse1);
            ReportButton(input, MouseButton.Middle, Engine.KeyCode.Mouse2);
        }
        if (parts.HasFlag(UiInputParts.Wheel))
        {
            float wheel = Raylib.GetMouseWheelMove();
            if (wheel != 0) input.ReportScroll(wheel);
        }
        if (parts.HasFlag(UiInputParts.Text))
        {
            for (int c = Raylib.GetCharPressed(), guard = 0; c != 0 && guard < 64; c = Raylib.GetCharPressed(), guard++)
                if (c is > 0 and <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) input.ReportText(char.ConvertFromUtf32(c));
        }
        if (parts.HasFlag(UiInputParts.EditKeys))
        {
            foreach (var (key, code) in EditKeys)
            {
                if (Raylib.IsKeyPressed(key)) input.ReportKey(code, true);
                if (Raylib.IsKeyReleased(key)) input.ReportKey(code, false);
            }
        }
    }

    static void ReportButton(Engine.InputState input, MouseButton b, Engine.KeyCode code)
    {
        if (Raylib.IsMouseButtonPressed(b)) input.ReportKey(code, true);
        if (Raylib.IsMouseButtonReleased(b)) input.ReportKey(code, false);
    }

    /// <summary>Draws the canvas, then the GUI over it. Call between BeginDrawing and EndDrawing, after the 3D view.</summary>
    public void Draw(Engine.UiOutput output)
    {
        DrawList(output.Canvas, output.ScreenSize);
        DrawList(output.Gui, output.ScreenSize);
    }

    public void DrawList(Engine.UiDrawList list, Vector2 logicalSize)
    {
        var scale = ScaleFor(logicalSize);
        var toWindow = Matrix3x2.CreateScale(scale);
        var window = new Rect(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        foreach (var c in list.Commands)
        {
            var m = c.Transform * toWindow;
            if (!SetClip(c.Clip, scale, window)) continue;
            switch (c.Kind)
            {
                case Engine.UiDrawKind.Rect: DrawQuad(c, m, null); break;
                case Engine.UiDrawKind.Texture: DrawQuad(c, m, c.Texture is null ? null : TextureOf(c.Texture)); break;
                case Engine.UiDrawKind.Text: DrawText(c, m); break;
            }
        }
        SetClip(null, scale, window);
    }

    /// <summary>Sets the scissor for a command's clip; false when nothing of it can show.</summary>
    bool SetClip(Engine.Rect? clip, Vector2 scale, Rect window)
    {
        Rect? want = null;
        if (clip is { } c)
        {
            var r = new Rect(MathF.Floor(c.x * scale.X), MathF.Floor(c.y * scale.Y), MathF.Ceiling(c.width * scale.X), MathF.Ceiling(c.height * scale.Y));
            if (r.W <= 0 || r.H <= 0) return false;
            if (!(r.X <= window.X && r.Y <= window.Y && r.X + r.W >= window.W && r.Y + r.H >= window.H)) want = r;
        }
        if (want == scissor) return true;
        if (scissor is not null) Raylib.EndScissorMode();
        if (want is { } w) Raylib.BeginScissorMode((int)w.X, (int)w.Y, (int)w.W, (int)w.H);
        scissor = want;
        return true;
    }

    readonly record struct Rect(float X, float Y, float W, float H);

    static (Vector2 Origin, float Degrees, Vector2 Scale) Decompose(Matrix3x2 m)
    {
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float deg = MathF.Atan2(m.M12, m.M11) * Engine.MathX.Rad2Deg;
        return (m.Translation, deg, new Vector2(sx, sy));
    }

    void DrawQuad(Engine.UiDrawCommand c, Matrix3x2 m, RlTexture? tex)
    {
        var color = ToRl(c.Color);
        if (color.A == 0) return;
        var (_, deg, s) = Decompose(m);
        var at = Vector2.Transform(c.Rect.min, m);
        var dest = new Rectangle(at.X, at.Y, c.Rect.width * s.X, c.Rect.height * s.Y);
        if (tex is not { } t)
        {
            Raylib.DrawRectanglePro(dest, Vector2.Zero, deg, color);
            return;
        }
        var src = new Rectangle(c.Uv.x * t.Width, c.Uv.y * t.Height, c.Uv.width * t.Width, c.Uv.height * t.Height);
        if (c.Border is { } b && b.horizontal + b.vertical > 0 && c.Uv.width >= 1 && c.Uv.height >= 1)
        {
            var info = new NPatchInfo { Source = src, Left = b.left, Right = b.right, Top = b.top, Bottom = b.bottom, Layout = NPatchLayout.NinePatch };
            Raylib.DrawTextureNPatch(t, info, dest, Vector2.Zero, deg, color);
        }
        else Raylib.DrawTexturePro(t, src, dest, Vector2.Zero, deg, color);
    }

    void DrawText(Engine.UiDrawCommand c, Matrix3x2 m)
    {
        var (_, deg, s) = Decompose(m);
        foreach (var run in c.Runs)
        {
            var color = ToRl(run.Color);
            if (color.A == 0 || run.Text.Length == 0) continue;
            var face = fonts.Resolve(run.Font, run.Bold, run.Text);
            float size = run.Size * s.Y;
            // Glyph boxes are one em high; centre them in the line.
            var at = Vector2.Transform(new Vector2(run.X, run.Y + (run.Height - run.Size) * 0.5f), m);
            if (MathF.Abs(deg) < 0.01f) at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
            var font = face?.For(size) ?? Raylib.GetFontDefault();
            Raylib.DrawTextPro(font, run.Text, at, Vector2.Zero, deg, size, 0, color);
        }
    }

    RlTexture? TextureOf(Engine.Texture2D t)
    {
        if (t.Pixels is not { } pixels) return ResolveTexture?.Invoke(t);
        if (textures.TryGetValue(t, out var known) && known.Version == t.Version) return known.Texture;
        if (textures.TryGetValue(t, out known)) Raylib.UnloadTexture(known.Texture);
        var img = Raylib.GenImageColor(t.width, t.height, RlColor.Blank);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.UpdateTexture(tex, pixels);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        textures[t] = (tex, t.Version);
        return tex;
    }

    static RlColor ToRl(Engine.Color c)
    {
        Engine.Color32 b = c;
        return new RlColor(b.r, b.g, b.b, b.a);
    }

    public void Dispose()
    {
        if (scissor is not null) { Raylib.EndScissorMode(); scissor = null; }
        foreach (var (tex, _) in textures.Values) Raylib.UnloadTexture(tex);
        textures.Clear();
        fonts.Dispose();
    }
}
