namespace Ascent.Game.Shell;

/// <summary>Start-up task 9: initialises the sign-in providers; completes when every one has.</summary>
public sealed class InitialiseLoginManager(LoginManager loginManager, Action<string?> status) : ILoadingTask
{
    public override void Process()
    {
        m_isCompleted = false;
        loginManager.Initialize(ok =>
        {
            if (ok)
                m_isCompleted = true;
            else
                status("A sign-in provider could not be started.");
        });
    }
}
