using Microsoft.Extensions.Logging;

namespace Ascent.Game.Shell;

/// <summary>
/// The one gate for crash-report breadcrumbs, custom keys and non-fatal exceptions. Before
/// <see cref="Initialise"/> nothing is forwarded. Breadcrumbs go to the debug log; the optional sink
/// (the backend's crash-report log) receives them too.
/// </summary>
public sealed class CrashlyticsHandler
{
    readonly ILogger m_log;
    readonly Dictionary<string, string> m_customKeys = new(StringComparer.Ordinal);
    bool m_isSetupDone;

    public CrashlyticsHandler(ILogger log) => m_log = log;

    public bool IsSetupDone => m_isSetupDone;
    public string UserId { get; private set; } = "";
    public IReadOnlyDictionary<string, string> CustomKeys => m_customKeys;

    public void Initialise() => m_isSetupDone = true;

    public void PostCrashlyticsCustomLog(string customLog)
    {
        if (!m_isSetupDone)
            return;
        m_log.LogInformation("{Breadcrumb}", customLog);
    }

    public void SetCustomKey(string key, string value)
    {
        if (m_isSetupDone)
            m_customKeys[key] = value ?? "";
    }

    public void SetUserId(string userId)
    {
        if (m_isSetupDone)
            UserId = userId ?? "";
    }

    public void PostCustomException(Exception exception)
    {
        if (m_isSetupDone)
            m_log.LogWarning(exception, "Non-fatal: {Message}", exception.Message);
    }
}
