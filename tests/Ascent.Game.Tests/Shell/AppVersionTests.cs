/*
 * Checks that a version text is split into numbers and ordered by them, and that a malformed one
 * throws from the constructor but only returns false from TryCreate.
 */
using Ascent.Game.Online;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Tests.Shell;

public class AppVersionTests
{
    /// <summary>
    /// 1.2.3 is older than 1.2.10 because 3 &lt; 10 as numbers, though not as text. A fourth part
    /// does not count.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.10", true)]
    [InlineData("1.10.0", "1.9.9", false)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("0.99.99", "1.0.0", true)]
    [InlineData("1.2.3", "1.2.3.9", false)]
    [InlineData("1.2.3", "1.3.0", true)]
    [InlineData("2.0.0", "1.99.99", false)]
    public void Versions_are_ordered_by_major_minor_and_patch(string current, string latest, bool older)
    {
        Assert.Equal(older, UtilityFunctions.IsVersionDifference(new AppVersion(current), new AppVersion(latest)));
    }

    [Fact]
    public void The_parts_and_the_text_it_was_made_from_are_kept()
    {
        var v = new AppVersion("4.05.6.build7");
        Assert.Equal((4, 5, 6, "4.05.6.build7"), (v.majorVersion, v.minorVersion, v.patchVersion, v.m_completeVersion));
    }

    /// <summary>
    /// "1,2,3" has no dots and so is one part; "1.2." has three, the last empty, so it fails
    /// without the too-few-parts message.
    /// </summary>
    [Theory]
    [InlineData("1.2", true)]
    [InlineData("", true)]
    [InlineData("1.b.3", false)]
    [InlineData("1.2.", false)]
    [InlineData("1,2,3", true)]
    public void A_text_that_is_not_major_minor_patch_fails_and_says_so(string text, bool tooFewParts)
    {
        var logs = new ListLogs();
        using var factory = LoggerFactory.Create(b => b.AddProvider(logs));
        Assert.Throws<FormatException>(() => new AppVersion(text, factory.CreateLogger("test")));
        Assert.Equal(tooFewParts, logs.Lines.Contains("Error: " + AppVersion.VersionStringIssue));
        Assert.False(AppVersion.TryCreate(text, out var none));
        Assert.Null(none);
    }
}
