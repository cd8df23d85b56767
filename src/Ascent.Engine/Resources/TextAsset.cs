namespace Ascent.Engine.Resources;

/// <summary>A text resource (a word list, a key map).</summary>
public sealed class TextAsset(string path, string text)
{
    public string Path { get; } = path;
    public string Text { get; } = text;
}
