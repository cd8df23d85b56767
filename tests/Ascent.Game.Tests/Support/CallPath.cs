using System.Diagnostics;

namespace Ascent.Game.Tests.Support;

/// <summary>
/// The classes a call went through, read off a stack trace: outermost first, each run of frames of one
/// class (its lambdas and nested types included) counted once, only the app's own classes kept (the
/// framework's and the tests' are left out).
/// </summary>
public static class CallPath
{
    public static List<string> Of(StackTrace trace)
    {
        var path = new List<string>();
        var frames = trace.GetFrames();
        for (var i = frames.Length - 1; i >= 0; i--)
        {
            if (frames[i].GetMethod()?.DeclaringType is not { } type)
                continue;
            while (type.DeclaringType is { } outer)
                type = outer;
            var ns = type.Namespace ?? "";
            if (!ns.StartsWith("Ascent.", StringComparison.Ordinal) || ns.StartsWith("Ascent.Game.Tests", StringComparison.Ordinal))
                continue;
            if (path.Count == 0 || path[^1] != type.Name)
                path.Add(type.Name);
        }
        return path;
    }

    /// <summary>The part of the path from the first <paramref name="from"/> to the last <paramref name="to"/>, both kept; empty when either is missing.</summary>
    public static List<string> Between(List<string> path, string from, string to)
    {
        var start = path.IndexOf(from);
        var end = path.LastIndexOf(to);
        return start < 0 || end < start ? [] : path.GetRange(start, end - start + 1);
    }
}
