using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>Finds the game's content files, which are copied next to the program.</summary>
public static class GameContent
{
    public static string Root => Path.Combine(AppContext.BaseDirectory, "content");

    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    public static TextAsset ReadText(params string[] parts)
    {
        string path = PathOf(parts);
        return new TextAsset(Path.GetFileNameWithoutExtension(path), File.ReadAllText(path));
    }

    /// <summary>The label table of all seven languages.</summary>
    public static TextAsset Labels() => ReadText("texts", "labels.xml");
}
