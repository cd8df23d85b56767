namespace Ascent.Game.Shell;

/// <summary>What a provider's sign-in hands the login layers: the credential text, and for Apple the raw nonce.</summary>
public sealed record ILoginCallbackData(bool isSuccess, string? token, string? nonce = null)
{
    public static ILoginCallbackData Failure { get; } = new(false, null);

    // The token is a credential: it never appears in a log line.
    public override string ToString() => $"ILoginCallbackData(isSuccess: {isSuccess})";
}
