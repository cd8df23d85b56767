namespace Ascent.Game.Shell;

/// <summary>A provider's answer to a sign-in: its token, and the raw nonce of a sign-in that uses one.</summary>
public sealed record ILoginCallbackData(bool isSuccess, string? token, string? nonce = null)
{
    public static ILoginCallbackData Failure { get; } = new(false, null);

    // The token is a credential: it never appears in a log line.
    public override string ToString() => $"ILoginCallbackData(isSuccess: {isSuccess})";
}
