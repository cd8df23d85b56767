using Ascent.Game.Menus;

namespace Ascent.Game.Shell;

/// <summary>
/// The registry of sign-in providers, in registration order (which decides the login type when
/// two providers hold a token). Which providers exist is the app's configuration: a provider
/// without settings is not registered, and choosing it shows the unsupported-option popup.
/// </summary>
public sealed class LoginManager
{
    readonly IReadOnlyList<KeyValuePair<LoginType, ILoginManager>> m_available;
    readonly Dictionary<LoginType, ILoginManager> m_loginManagers = [];
    readonly List<LoginType> m_order = [];
    Action<bool>? m_onInitCallback;

    /// <param name="providers">The providers to register at <see cref="Initialize"/>, in order.</param>
    public LoginManager(IReadOnlyList<KeyValuePair<LoginType, ILoginManager>> providers) => m_available = providers;

    public IReadOnlyCollection<LoginType> Registered => m_order;

    public void Initialize(Action<bool> callback)
    {
        m_onInitCallback = callback;
        m_loginManagers.Clear();
        m_order.Clear();
        foreach (var (type, manager) in m_available)
        {
            m_loginManagers[type] = manager;
            m_order.Add(type);
        }
        if (m_order.Count == 0)
        {
            Finish(true);
            return;
        }
        var answers = 0;
        var all = true;
        foreach (var type in m_order.ToList())
        {
            m_loginManagers[type].Initialise(ok =>
            {
                all &= ok;
                if (++answers == m_order.Count)
                    Finish(all);
            });
        }
    }

    void Finish(bool ok)
    {
        var callback = m_onInitCallback;
        m_onInitCallback = null;
        callback?.Invoke(ok);
    }

    public LoginType GetLoginType()
    {
        foreach (var type in m_order)
        {
            if (m_loginManagers[type].IsSignedIn())
                return type;
        }
        return LoginType.None;
    }

    public string? GetToken() => GetLoginType() is var t && t != LoginType.None ? m_loginManagers[t].GetToken() : null;

    public bool IsRegistered(LoginType type) => m_loginManagers.ContainsKey(type);

    public void SignIn(LoginType loginType, Action<LoginType, ILoginCallbackData> onLoginCallback)
    {
        if (m_loginManagers.TryGetValue(loginType, out var manager))
        {
            manager.SignIn(data => onLoginCallback(loginType, data));
            return;
        }
        PopupsFactory.ShowUnSupportedLoginPlatform();
        onLoginCallback(loginType, ILoginCallbackData.Failure);
    }

    public void SignOut()
    {
        var type = GetLoginType();
        if (type != LoginType.None)
            m_loginManagers[type].SignOut();
    }

    public void OnUpdate()
    {
        foreach (var type in m_order)
            m_loginManagers[type].OnUpdate();
    }

    public void SetOnSessionExpiredCallback(Action callback)
    {
        foreach (var type in m_order)
            m_loginManagers[type].SetOnSessionExpiredCallback(callback);
    }
}
