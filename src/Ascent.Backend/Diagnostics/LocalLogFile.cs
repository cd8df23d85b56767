using System.Text;
using System.Text.Json.Nodes;
using Ascent.Backend.Database;

namespace Ascent.Backend.Diagnostics;

/// <summary>
/// One JSON object per line, appended to a file in the app's data folder. When the file
/// passes its size limit it is moved to "{name}.1" (replacing the older one). A failing disk
/// never reaches the caller: the line is dropped and counted.
/// </summary>
public sealed class LocalLogFile
{
    readonly object m_gate = new();
    readonly long m_maxBytes;

    public LocalLogFile(string dataFolder, string fileName, long maxBytes = 4 * 1024 * 1024)
    {
        if (fileName.Contains('/') || fileName.Contains('\\') || fileName is "." or "..")
            throw new ArgumentException("a log file name must not contain a directory", nameof(fileName));
        Directory.CreateDirectory(dataFolder);
        FilePath = Path.Combine(dataFolder, fileName);
        m_maxBytes = maxBytes;
    }

    public string FilePath { get; }

    /// <summary>Lines that could not be written.</summary>
    public int DroppedLines { get; private set; }

    public void Append(JsonObject line)
    {
        var text = line.ToJsonString(JsonTree.Output) + "\n";
        lock (m_gate)
        {
            try
            {
                var info = new FileInfo(FilePath);
                if (info.Exists && info.Length + text.Length > m_maxBytes)
                    File.Move(FilePath, FilePath + ".1", overwrite: true);
                File.AppendAllText(FilePath, text, Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DroppedLines++;
            }
        }
    }
}
