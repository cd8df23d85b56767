namespace Ascent.Engine.Resources;

/// <summary>A picture by resource path: drawn by code (<see cref="Picture"/>) or read from a file. A path names one
/// picture: a window renders a code-drawn picture once per path and size, however many sprites carry it.</summary>
public sealed class Sprite
{
    public Sprite(string path, int width, int height, Picture? picture = null, string? filePath = null)
    {
        Path = path;
        Width = width;
        Height = height;
        Picture = picture;
        FilePath = filePath;
    }

    public string Path { get; }
    public int Width { get; }
    public int Height { get; }
    public Picture? Picture { get; }
    public string? FilePath { get; }

    /// <summary>The renderer's texture for this sprite, kept here once made.</summary>
    public object? RendererData { get; set; }

    public override string ToString() => Path;
}
