namespace Quellburn.Engine;

/// <summary>A text file of the game's content, by name.</summary>
public sealed record TextAsset(string name, string text);
