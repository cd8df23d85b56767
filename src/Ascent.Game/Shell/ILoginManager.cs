namespace Ascent.Game.Shell;

/// <summary>One sign-in provider: yields a credential for the backend and remembers that it is signed in.</summary>
public interface ILoginManager
{
    void Initialise(Action<bool> callback);

    bool IsSignedIn();

    void SignIn(Action<ILoginCallbackData> callback);

    void SignOut();

    void OnUpdate();

    string GetToken();

    void SetOnSessionExpiredCallback(Action callback);
}
