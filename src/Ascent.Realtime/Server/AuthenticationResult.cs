namespace Ascent.Realtime.Server;

/// <summary>What the token check said about a connecting client.</summary>
public readonly record struct AuthenticationResult(bool Success, string UserId, string Error, bool Expired)
{
    public static AuthenticationResult Accepted(string userId) => new(true, userId, "", false);

    public static AuthenticationResult Refused(string error, bool expired = false) => new(false, "", error, expired);
}
