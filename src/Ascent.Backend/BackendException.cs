namespace Ascent.Backend;

/// <summary>
/// A refused or failed backend request. <see cref="Code"/> is one of the constants below and
/// travels unchanged over every transport, so callers can tell a refusal from a fault.
/// </summary>
public sealed class BackendException : Exception
{
    public const string InvalidPath = "invalid-path";
    public const string InvalidArgument = "invalid-argument";
    public const string PermissionDenied = "permission-denied";
    public const string Unauthenticated = "unauthenticated";
    public const string InvalidCredential = "invalid-credential";
    public const string CredentialAlreadyInUse = "credential-already-in-use";
    public const string ProviderNotConfigured = "provider-not-configured";
    public const string NotFound = "not-found";
    public const string MaxRetries = "max-retries";
    public const string TransactionAborted = "transaction-aborted";
    public const string Disconnected = "disconnected";
    public const string TooDeep = "too-deep";
    public const string TooLarge = "too-large";
    public const string TooManyChildren = "too-many-children";
    public const string TooManyListeners = "too-many-listeners";
    public const string RateLimited = "rate-limited";
    public const string Internal = "internal";

    public string Code { get; }

    public BackendException(string code, string message) : base(message) => Code = code;

    /// <summary>"code: message", the form that crosses the network.</summary>
    public string ToWire() => Code + ": " + Message;

    /// <summary>Reads back the form of <see cref="ToWire"/>; anything else is an internal fault.</summary>
    public static BackendException FromWire(string? text)
    {
        text ??= "";
        // SignalR prefixes hub errors with its own text; the code follows the last "HubException: ".
        var marker = text.LastIndexOf("HubException: ", StringComparison.Ordinal);
        if (marker >= 0)
            text = text[(marker + "HubException: ".Length)..];
        var colon = text.IndexOf(": ", StringComparison.Ordinal);
        if (colon > 0)
        {
            var code = text[..colon];
            if (code is InvalidPath or InvalidArgument or PermissionDenied or Unauthenticated or InvalidCredential
                or CredentialAlreadyInUse or ProviderNotConfigured or NotFound or MaxRetries or TransactionAborted
                or Disconnected or TooDeep or TooLarge or TooManyChildren or TooManyListeners or RateLimited or Internal)
                return new BackendException(code, text[(colon + 2)..]);
        }
        return new BackendException(Internal, text);
    }
}
