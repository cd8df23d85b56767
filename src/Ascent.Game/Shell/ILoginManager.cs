namespace Ascent.Game.Shell;

/// <summary>One sign-in provider (Google, Facebook, Apple) as the login layers use it.</summary>
public interface ILoginManager
{
    void Initialise(Action<bool> callback);
    bool IsSignedIn();
    /// <summary>Runs the provider's interactive sign-in; the callback comes on the caller's main thread.</summary>
    void SignIn(Action<ILoginCallbackData> callback);
    void SignOut();
    void OnUpdate();
    /// <summary>The provider token kept from the last sign-in, or the empty string.</summary>
    string GetToken();
    void SetOnSessionExpiredCallback(Action callback);
}
