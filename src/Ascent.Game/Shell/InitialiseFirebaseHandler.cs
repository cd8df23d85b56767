using Ascent.Engine.Hosting;
using Ascent.Engine.Timing;
using Ascent.Game.Records;

namespace Ascent.Game.Shell;

/// <summary>
/// Start-up task 10: opens the backend's handles and the sign-in manager, and takes up the session
/// saved by an earlier run, so a returning player is signed in when start-up completes. A server that
/// cannot be asked is asked again after a growing wait; a refused session means signing in afresh.
/// </summary>
public sealed class InitialiseFirebaseHandler(AppHost host, FirebaseHandler firebase, UserSignInDelegate signInDelegate, Action<string?> status, string where) : ILoadingTask
{
    readonly RetryDelay m_delay = new();
    readonly object m_owner = new();

    public override void Process()
    {
        firebase.Initialise(signInDelegate);
        m_isCompleted = false;
        Restore();
    }

    void Restore() => firebase.FirebaseLoginManager!.RestoreSession((result, why) =>
    {
        if (result != SessionRestore.Unreachable)
        {
            status(null);
            m_isCompleted = true;
            return;
        }
        var wait = m_delay.Next();
        status($"Could not reach {where} to sign in again: {why}. Trying again in {wait.TotalSeconds:0} s.");
        host.Scheduler.Schedule(wait, Restore, TimeKind.Real, nameof(InitialiseFirebaseHandler), m_owner);
    });
}
