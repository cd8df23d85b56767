namespace Ascent.Game.Shell;

/// <summary>
/// The registry of sign-in providers, in registration order. With no provider registered only guest
/// sign-in is offered (it needs none: the backend signs a guest in by itself).
/// </summary>
public sealed class LoginManager
{
    readonly List<KeyValuePair<LoginType, ILoginManager>> m_loginManagers = new();
    Action<bool>? m_onInitCallback;
    Action? m_onSessionExpired;

    public IReadOnlyList<KeyValuePair<LoginType, ILoginManager>> Providers => m_loginManagers;

    /// <summary>Registers a provider for a type; called before <see cref="Initialize"/>.</summary>
    public void Register(LoginType type, ILoginManager provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        m_loginManagers.RemoveAll(p => p.Key == type);
        m_loginManagers.Add(new(type, provider));
    }

    /// <summary>Initialises every provider; the callback gets true once, when all have answered and all succeeded.</summary>
    public void Initialize(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        m_onInitCallback = callback;
        var providers = m_loginManagers.Select(p => p.Value).ToList();
        if (providers.Count == 0)
        {
            callback(true);
            return;
        }
        var answers = 0;
        var ok = true;
        foreach (var provider in providers)
        {
            provider.Initialise(success =>
            {
                ok &= success;
                if (++answers == providers.Count)
                    m_onInitCallback?.Invoke(ok);
            });
        }
    }

    public ILoginManager? GetProvider(LoginType type) => m_loginManagers.FirstOrDefault(p => p.Key == type).Value;

    public LoginType GetLoginType()
    {
        foreach (var (type, provider) in m_loginManagers)
            if (provider.IsSignedIn())
                return type;
        return LoginType.None;
    }

    public string? GetToken() => GetProvider(GetLoginType())?.GetToken();

    /// <summary>Shown when a type without a provider is asked for (the unsupported-option popup).</summary>
    public Action? OnUnsupportedOption { get; set; }

    /// <summary>Runs the provider's sign-in; a type without a provider fails at once.</summary>
    public void SignIn(LoginType loginType, Action<LoginType, ILoginCallbackData> onLoginCallback)
    {
        ArgumentNullException.ThrowIfNull(onLoginCallback);
        if (GetProvider(loginType) is { } provider)
        {
            provider.SignIn(data => onLoginCallback(loginType, data));
            return;
        }
        OnUnsupportedOption?.Invoke();
        onLoginCallback(loginType, ILoginCallbackData.Failure);
    }

    public void SignOut() => GetProvider(GetLoginType())?.SignOut();

    public void OnUpdate()
    {
        foreach (var (_, provider) in m_loginManagers)
            provider.OnUpdate();
    }

    public void SetOnSessionExpiredCallback(Action callback)
    {
        m_onSessionExpired = callback;
        foreach (var (_, provider) in m_loginManagers)
            provider.SetOnSessionExpiredCallback(callback);
    }

    /// <summary>The backend no longer accepts the account's session (expired, or revoked): reported as a provider's expiry is.</summary>
    public void ReportSessionExpired() => m_onSessionExpired?.Invoke();
}
