namespace Ascent.Engine.Storage;

/// <summary>The persistent data folder of the app; file names resolve inside it and never outside.</summary>
public sealed class DataFolder
{
    internal DataFolder(string path) => Path = System.IO.Path.GetFullPath(path);

    public string Path { get; }

    /// <summary>Creates the folder if needed and returns its path.</summary>
    public string Ensure()
    {
        Directory.CreateDirectory(Path);
        return Path;
    }

    /// <summary>The full path of a file in the folder; a name that would leave the folder is refused.</summary>
    public string GetFilePath(string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath))
            throw new ArgumentException("A file name is required.", nameof(relativePath));
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Path, relativePath));
        var root = Path.EndsWith(System.IO.Path.DirectorySeparatorChar) ? Path : Path + System.IO.Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
            throw new ArgumentException($"'{relativePath}' is not inside the data folder.", nameof(relativePath));
        Ensure();
        return full;
    }
}
