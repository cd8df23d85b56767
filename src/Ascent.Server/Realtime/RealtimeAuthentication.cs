using Ascent.Backend.Auth;
using Ascent.Realtime.Server;

namespace Ascent.Server.Realtime;

/// <summary>The room service's token check, backed by the backend's session tokens (for the network host and an embedded one).</summary>
public static class RealtimeAuthentication
{
    /// <summary>The cause <see cref="SessionTokenService.TryValidate"/> gives for a token past its time.</summary>
    const string ExpiredError = "token expired";

    public static Func<string?, AuthenticationResult> FromTokens(SessionTokenService tokens) =>
        token => tokens.TryValidate(token, out var userId, out var error)
            ? AuthenticationResult.Accepted(userId)
            : AuthenticationResult.Refused(error, expired: error == ExpiredError);

    /// <summary>The token of an Authorization header ("Bearer ..."), or null without one.</summary>
    public static string? BearerToken(string header) =>
        header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header["Bearer ".Length..].Trim() : null;
}
