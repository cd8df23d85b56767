/*
 * Exercises the file-based diagnostic sinks by writing through them and parsing the files back.
 * Each test gets its own temporary directory, deleted in Dispose, and the crash and analytics logs
 * share a fake clock. Because a log holds one JSON object per line, the Lines helper is enough to
 * check order, content and completeness.
 */
using System.Text.Json;
using Ascent.Backend.Diagnostics;
using Microsoft.Extensions.Time.Testing;

namespace Ascent.Backend.Tests.Diagnostics;

public sealed class LocalSinkTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("ascent-sinks-").FullName;
    /// <summary>
    /// The clock stands still unless advanced, so a recorded time can be compared exactly.
    /// </summary>
    readonly FakeTimeProvider m_time = new(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero));

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    /// <summary>
    /// Parses each line by itself, so a raw line break inside a message or two interleaved writes
    /// would make it throw.
    /// </summary>
    List<JsonElement> Lines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    [Fact]
    public void Crash_reports_carry_breadcrumbs_keys_and_the_user_with_each_exception()
    {
        var crash = new CrashReportLog(m_dir, m_time);
        crash.Log("GameController::ResetRoundAndStart");
        crash.SetUserId("uid-1");
        crash.SetCustomKey("SocialId", "anna_b");
        // The second value for the same key adds a line of its own, but the exception below
        // carries only the latest one.
        crash.SetCustomKey("SocialId", "anna_b2");
        // The line break, quotes and non-ASCII letter must come back unchanged while the record
        // still takes a single line.
        crash.RecordException(new InvalidOperationException("UserDataManager::UpdateFaultedPlayersData\nwith \"quotes\" ë"));

        Assert.Equal(Path.Combine(m_dir, "crash-report.log"), crash.FilePath);
        var lines = Lines(crash.FilePath);
        Assert.Equal(["log", "user", "key", "key", "exception"], lines.Select(l => l.GetProperty("kind").GetString()));
        Assert.Equal("GameController::ResetRoundAndStart", lines[0].GetProperty("message").GetString());
        var ex = lines[4];
        Assert.Equal("UserDataManager::UpdateFaultedPlayersData\nwith \"quotes\" ë", ex.GetProperty("message").GetString());
        Assert.Equal("System.InvalidOperationException", ex.GetProperty("type").GetString());
        Assert.Equal("uid-1", ex.GetProperty("userId").GetString());
        Assert.Equal("anna_b2", ex.GetProperty("keys").GetProperty("SocialId").GetString());
        Assert.Equal(m_time.GetUtcNow().ToUnixTimeMilliseconds(), ex.GetProperty("time").GetInt64());
    }

    [Fact]
    public void Analytics_events_are_lines_with_their_parameters_even_under_concurrent_writers()
    {
        var analytics = new AnalyticsLog(m_dir, m_time);
        Parallel.For(0, 200, i => analytics.LogEvent("game_end", new Dictionary<string, object?> { ["round"] = i, ["mode"] = "Solo", ["ratio"] = 0.5 }));
        var lines = Lines(analytics.FilePath);
        Assert.Equal(200, lines.Count);
        // Parallel writers finish in any order, so the rounds are sorted first; matching 0 to 199
        // then shows none lost or doubled.
        Assert.Equal(Enumerable.Range(0, 200), lines.Select(l => l.GetProperty("parameters").GetProperty("round").GetInt32()).Order());
        Assert.All(lines, l => Assert.Equal("game_end", l.GetProperty("event").GetString()));
    }

    [Fact]
    public void A_full_file_rolls_over_and_a_bad_name_is_refused()
    {
        var file = new LocalLogFile(m_dir, "small.log", maxBytes: 200);
        // The padding alone comes to 20 × 30 = 600 characters, three times the limit, so the file
        // must roll over.
        for (var i = 0; i < 20; i++)
            file.Append(new System.Text.Json.Nodes.JsonObject { ["i"] = i, ["pad"] = new string('x', 30) });
        Assert.True(new FileInfo(file.FilePath).Length <= 200);
        Assert.True(File.Exists(file.FilePath + ".1"));
        // The newest entry is in the current file, not in the rolled one.
        Assert.Equal(19, Lines(file.FilePath)[^1].GetProperty("i").GetInt32());
        // A name with a path in it would place the log outside the given directory.
        Assert.Throws<ArgumentException>(() => new LocalLogFile(m_dir, "../escape.log"));
    }
}
