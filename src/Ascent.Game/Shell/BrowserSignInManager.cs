using Microsoft.Extensions.Logging;

namespace Ascent.Game.Shell;

/// <summary>
/// What the three desktop providers share: a sign-in through <see cref="BrowserSignIn"/>, the
/// token kept under the provider's key in the token store, answers posted back to the thread
/// that asked. One sign-in runs at a time; a second request while one runs is answered with failure.
/// </summary>
public abstract class BrowserSignInManager : ILoginManager
{
    readonly BrowserSignIn m_flow;
    readonly CredentialStore m_tokens;
    protected readonly ILogger m_log;
    volatile bool m_running;

    protected BrowserSignInManager(BrowserSignIn flow, CredentialStore tokens, ILogger log)
    {
        m_flow = flow;
        m_tokens = tokens;
        m_log = log;
    }

    /// <summary>The local key under which the provider's token is kept.</summary>
    protected abstract string TokenKey { get; }

    public virtual void Initialise(Action<bool> callback) => callback(true);

    public bool IsSignedIn() => !string.IsNullOrEmpty(m_tokens.Get(TokenKey));

    public string GetToken() => m_tokens.Get(TokenKey) ?? "";

    public void SignIn(Action<ILoginCallbackData> callback)
    {
        var context = SynchronizationContext.Current;
        void Answer(ILoginCallbackData data)
        {
            if (context is null)
                callback(data);
            else
                context.Post(_ => callback(data), null);
        }
        if (m_running)
        {
            Answer(ILoginCallbackData.Failure);
            return;
        }
        m_running = true;
        var nonce = NewNonce();
        _ = Task.Run(async () =>
        {
            ILoginCallbackData result;
            try
            {
                var tokens = await m_flow.RunAsync(nonce?.Sent, CancellationToken.None).ConfigureAwait(false);
                var token = tokens is null ? null : Credential(tokens);
                if (token is null)
                {
                    result = ILoginCallbackData.Failure;
                }
                else
                {
                    m_tokens.Set(TokenKey, token);
                    result = new ILoginCallbackData(true, token, nonce?.Raw);
                }
            }
            catch (Exception e)
            {
                // A fault of the flow is a failed sign-in for the user, never a crash.
                m_log.LogWarning("{Provider}: sign-in failed ({Error})", GetType().Name, e.GetType().Name);
                result = ILoginCallbackData.Failure;
            }
            m_running = false;
            Answer(result);
        });
    }

    public virtual void SignOut() => m_tokens.Delete(TokenKey);

    public virtual void OnUpdate()
    {
    }

    public virtual void SetOnSessionExpiredCallback(Action callback)
    {
    }

    /// <summary>The credential the backend proves, out of what the token endpoint gave.</summary>
    protected abstract string? Credential(ProviderTokens tokens);

    /// <summary>A nonce for this sign-in: the raw text kept for the backend and the form sent to the provider.</summary>
    protected virtual (string Raw, string Sent)? NewNonce() => null;
}
