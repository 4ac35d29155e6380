using System.Numerics;

namespace Quellburn.Engine;

public enum UiDrawKind { Rect, Texture, Text }

/// <summary>One piece of laid-out text in one colour and size, already shaped and in visual order.</summary>
public sealed record TextRun(string Text, float X, float Y, float Width, float Height, int Size, Color Color, bool Bold, Font? Font);

/// <summary>
/// One thing to draw. <see cref="Rect"/> and the text runs are in the command's own space (top-left
/// origin, y down); <see cref="Transform"/> maps that space to screen units (rotation, scale).
/// <see cref="Clip"/> is an axis-aligned screen rectangle outside which nothing of the command shows.
/// </summary>
public sealed class UiDrawCommand
{
    public UiDrawKind Kind { get; init; }
    public Rect Rect { get; init; }
    public Matrix3x2 Transform { get; init; } = Matrix3x2.Identity;
    public Rect? Clip { get; init; }
    public Color Color { get; init; } = Color.white;
    public Texture2D? Texture { get; init; }
    /// <summary>Part of the texture shown, in 0..1 texture coordinates (top-left origin).</summary>
    public Rect Uv { get; init; } = new(0, 0, 1, 1);
    /// <summary>Nine-slice borders of the texture in texture pixels; none when null.</summary>
    public RectOffset? Border { get; init; }
    /// <summary>The text as given (markup included), for text commands.</summary>
    public string? Text { get; init; }
    public TextAnchor Alignment { get; init; }
    public IReadOnlyList<TextRun> Runs { get; init; } = Array.Empty<TextRun>();
    /// <summary>The name of the style or element that produced the command, for tests and debugging.</summary>
    public string Source { get; init; } = "";

    /// <summary>The text without markup, as it reads (runs joined in visual order).</summary>
    public string PlainText => string.Concat(Runs.Select(r => r.Text));

    public Vector2 ToScreen(Vector2 p) => Vector2.Transform(p, Transform);

    public override string ToString() => Kind == UiDrawKind.Text ? $"Text '{Text}' {Rect}" : $"{Kind} {Rect} {Color}";
}

/// <summary>The commands of one layer (canvas or GUI) for one frame, in drawing order.</summary>
public sealed class UiDrawList
{
    readonly List<UiDrawCommand> commands = new();

    public IReadOnlyList<UiDrawCommand> Commands => commands;
    public int Count => commands.Count;

    public void Add(UiDrawCommand command) => commands.Add(command);
    public void Clear() => commands.Clear();

    /// <summary>Text commands whose text (markup included) or plain text equals <paramref name="text"/>.</summary>
    public IEnumerable<UiDrawCommand> TextsOf(string text) =>
        commands.Where(c => c.Kind == UiDrawKind.Text && (c.Text == text || c.PlainText == text));

    public UiDrawCommand? FindText(string text) => TextsOf(text).FirstOrDefault();
}

/// <summary>What the user interface of a peer drew in the last frame: the canvas layer under the GUI layer.</summary>
public sealed class UiOutput
{
    public UiDrawList Canvas { get; } = new();
    public UiDrawList Gui { get; } = new();
    /// <summary>The screen size (GUI units) the lists were made for.</summary>
    public Vector2 ScreenSize { get; internal set; }
    public int Frame { get; internal set; }
}
