using Ascent.Backend.Client;

namespace Ascent.Game.Shell;

/// <summary>What the sign-in layer reports to the registry.</summary>
public interface UserSignInDelegate
{
    void OnUserSignedIn(BackendUser firebaseUser);

    void OnUserSignedOut();

    void OnSignInFailed();

    void OnUserReauthenticated(bool isSuccess);

    void OnUserDeleted(bool isSuccess);
}
