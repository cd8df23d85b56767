/*
 * Keeps the current custom keys and user id in memory, and appends a JSON line for each change,
 * breadcrumb or exception. RecordException copies that state under the lock and writes it with the
 * exception's details. All lines pass through Write, which stamps time and kind before
 * LocalLogFile appends them.
 */
using System.Text.Json.Nodes;

namespace Ascent.Backend.Diagnostics;

/// <summary>
/// The crash reporter's sink: breadcrumbs, custom keys, the user id and non-fatal
/// exceptions, written to "crash-report.log" in the data folder. Each exception line carries
/// the custom keys and user id current at that moment, like a crash report would.
/// </summary>
public sealed class CrashReportLog
{
    public const string FileName = "crash-report.log";

    readonly LocalLogFile m_file;
    readonly TimeProvider m_time;
    /// <summary>
    /// Guards m_keys and m_userId only; file writes happen after it is released.
    /// </summary>
    readonly object m_gate = new();
    readonly SortedDictionary<string, string> m_keys = new(StringComparer.Ordinal);
    string? m_userId;

    public CrashReportLog(string dataFolder, TimeProvider? time = null)
    {
        m_file = new LocalLogFile(dataFolder, FileName);
        m_time = time ?? TimeProvider.System;
    }

    public string FilePath => m_file.FilePath;

    public void Log(string breadcrumb) => Write("log", new JsonObject { ["message"] = breadcrumb ?? "" });

    public void SetCustomKey(string key, string? value)
    {
        // A null value is stored as "" and does not remove the key.
        lock (m_gate)
            m_keys[key ?? ""] = value ?? "";
        Write("key", new JsonObject { ["key"] = key ?? "", ["value"] = value ?? "" });
    }

    public void SetUserId(string? userId)
    {
        lock (m_gate)
            m_userId = userId;
        Write("user", new JsonObject { ["userId"] = userId ?? "" });
    }

    public void RecordException(Exception exception)
    {
        var keys = new JsonObject();
        string? user;
        lock (m_gate)
        {
            foreach (var (k, v) in m_keys)
                keys[k] = v;
            user = m_userId;
        }
        // StackTrace is null for an exception that was never thrown, hence the fallback to "".
        Write("exception", new JsonObject
        {
            ["type"] = exception.GetType().FullName,
            ["message"] = exception.Message,
            ["stack"] = exception.StackTrace ?? "",
            ["userId"] = user ?? "",
            ["keys"] = keys,
        });
    }

    void Write(string kind, JsonObject fields)
    {
        var line = new JsonObject { ["time"] = m_time.GetUtcNow().ToUnixTimeMilliseconds(), ["kind"] = kind };
        // A JsonNode can have only one parent, so each value is detached before joining the line;
        // ToList permits removal while iterating.
        foreach (var (k, v) in fields.ToList())
        {
            fields.Remove(k);
            line[k] = v;
        }
        m_file.Append(line);
    }
}
