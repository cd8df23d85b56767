namespace Ascent.Game.Shell;

/// <summary>Start-up task 8: the update check; a forced update keeps start-up here behind its popup.</summary>
public sealed class InitialiseFirebaseAppVersioningHandler(FirebaseAppVersioningHandler versioning, InternetReachability reachability, Action<string?> status) : ILoadingTask
{
    public override void Process()
    {
        m_isCompleted = false;
        versioning.Initialise(ok =>
        {
            if (m_isCompleted)
                return;
            if (ok)
            {
                status(null);
                m_isCompleted = true;
            }
            else
            {
                status(FirebaseAppVersioningHandler.ForcedUpdateText);
            }
        }, reachability);
    }
}
