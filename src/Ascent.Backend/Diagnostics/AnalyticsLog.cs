/*
 * Turns each named event into one JSON object and appends it through LocalLogFile. LogEvent first
 * converts the loosely typed parameters to JSON values, then adds the name and a UTC time in Unix
 * milliseconds. The clock is the system's unless the constructor receives another.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Ascent.Backend.Diagnostics;

/// <summary>The analytics sink: named events with parameters, written to "analytics.log" in the data folder.</summary>
public sealed class AnalyticsLog
{
    public const string FileName = "analytics.log";

    readonly LocalLogFile m_file;
    readonly TimeProvider m_time;

    public AnalyticsLog(string dataFolder, TimeProvider? time = null)
    {
        m_file = new LocalLogFile(dataFolder, FileName);
        m_time = time ?? TimeProvider.System;
    }

    public string FilePath => m_file.FilePath;

    public void LogEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        // Stays an empty object when no parameters are given, so "parameters" is present on every
        // line.
        var p = new JsonObject();
        if (parameters is not null)
        {
            foreach (var (k, v) in parameters)
            {
                // Whole numbers widen to long and fractions to double; other types, such as an
                // enum or uint, become invariant text.
                p[k] = v switch
                {
                    null => null,
                    string s => s,
                    bool b => b,
                    int or long or short or byte => JsonValue.Create(Convert.ToInt64(v, CultureInfo.InvariantCulture)),
                    float or double or decimal => JsonValue.Create(Convert.ToDouble(v, CultureInfo.InvariantCulture)),
                    _ => Convert.ToString(v, CultureInfo.InvariantCulture),
                };
            }
        }
        m_file.Append(new JsonObject
        {
            ["time"] = m_time.GetUtcNow().ToUnixTimeMilliseconds(),
            ["event"] = name ?? "",
            ["parameters"] = p,
        });
    }
}
