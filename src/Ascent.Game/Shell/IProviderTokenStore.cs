namespace Ascent.Game.Shell;

/// <summary>
/// Where the providers keep their last token ("GoogleToken", "FBToken", "AppleUserId"): a store
/// that never holds it in the clear (the system's credential store, or a file only the user can read).
/// </summary>
public interface IProviderTokenStore
{
    string? Get(string key);
    void Set(string key, string value);
    void Remove(string key);
}
