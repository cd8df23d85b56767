/*
 * Copies the current UI culture's names and LCID into crash-report keys in one synchronous step.
 */
using System.Globalization;

namespace Ascent.Game.Shell;

/// <summary>Start-up task 7: the user-interface culture as crash-report keys.</summary>
public sealed class PostCultureInfoKeysTask(CrashlyticsHandler crashlytics) : ILoadingTask
{
    public override void Process()
    {
        var culture = CultureInfo.CurrentUICulture;
        crashlytics.SetCustomKey("Culture:DisplayName", culture.DisplayName);
        crashlytics.SetCustomKey("Culture:Name", culture.Name);
        // Invariant formatting keeps the LCID's text independent of the culture being reported.
        crashlytics.SetCustomKey("Culture:LCID", culture.LCID.ToString(CultureInfo.InvariantCulture));
    }
}
