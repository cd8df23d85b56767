using System.Security.Cryptography;
using System.Text.Json;
using Ascent.Backend.Auth.Providers;
using Ascent.Backend.Storage;
using Ascent.Backend.Wire;

namespace Ascent.Backend.Auth;

/// <summary>
/// Accounts and sessions: guest accounts, provider accounts proven by a verifier, linking a
/// provider to an account, deletion. A session token is valid while it is unexpired, its
/// signature checks and its account still exists.
/// </summary>
public sealed class AuthService
{
    internal const string AccountKind = "account";
    internal const string ProviderKind = "provider";
    const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    readonly object m_gate = new();
    readonly IBackendStore m_store;
    readonly SessionTokenService m_tokens;
    readonly TimeProvider m_time;
    readonly Dictionary<string, IProviderVerifier> m_verifiers;
    readonly TimeSpan m_sessionLifetime;
    // Accounts known to exist, so that checking a session does not read the store each time.
    readonly HashSet<string> m_live = new(StringComparer.Ordinal);

    public AuthService(IBackendStore store, SessionTokenService tokens, TimeProvider time,
        IEnumerable<IProviderVerifier> verifiers, TimeSpan sessionLifetime)
    {
        m_store = store;
        m_tokens = tokens;
        m_time = time;
        m_verifiers = verifiers.ToDictionary(v => v.ProviderId, StringComparer.Ordinal);
        m_sessionLifetime = sessionLifetime;
    }

    public AuthReply SignInAnonymously()
    {
        lock (m_gate)
        {
            var account = new AccountRecord(NewUserId(), true, [], m_time.GetUtcNow().ToUnixTimeMilliseconds());
            m_store.WriteRecords([new RecordWrite(AccountKind, account.UserId, Serialize(account))]);
            return Reply(account);
        }
    }

    /// <summary>Signs in to the account the provider identity belongs to, creating it on first use.</summary>
    public AuthReply SignInWithCredential(ProviderCredential credential)
    {
        var identity = Verify(credential);
        lock (m_gate)
        {
            if (FindByIdentity(identity) is { } existing)
                return Reply(existing);
            var account = new AccountRecord(NewUserId(), false, [ToInfo(identity)], m_time.GetUtcNow().ToUnixTimeMilliseconds());
            m_store.WriteRecords([
                new RecordWrite(AccountKind, account.UserId, Serialize(account)),
                new RecordWrite(ProviderKind, IdentityKey(identity), account.UserId),
            ]);
            return Reply(account);
        }
    }

    /// <summary>Adds the provider to the account (a guest keeps its id and data and stops being a guest).</summary>
    public AuthReply Link(string userId, ProviderCredential credential)
    {
        var identity = Verify(credential);
        lock (m_gate)
        {
            var account = Load(userId) ?? throw new BackendException(BackendException.Unauthenticated, "the account no longer exists");
            var owner = m_store.GetRecord(ProviderKind, IdentityKey(identity));
            if (owner is not null && owner != userId)
                throw new BackendException(BackendException.CredentialAlreadyInUse, "this provider account belongs to another account");
            if (owner is null && account.Providers.Any(p => p.ProviderId == identity.ProviderId))
                throw new BackendException(BackendException.CredentialAlreadyInUse, "the account is already linked to another " + identity.ProviderId + " account");
            if (owner == userId)
                return Reply(account);
            var linked = account with { IsAnonymous = false, Providers = [.. account.Providers, ToInfo(identity)] };
            m_store.WriteRecords([
                new RecordWrite(AccountKind, userId, Serialize(linked)),
                new RecordWrite(ProviderKind, IdentityKey(identity), userId),
            ]);
            return Reply(linked);
        }
    }

    public UserInfo? GetUser(string userId)
    {
        lock (m_gate)
            return Load(userId)?.ToUserInfo();
    }

    /// <summary>The user id of a valid session token, or null with the reason.</summary>
    public string? ValidateSession(string? token, out string error) => ValidateSession(token, out _, out error);

    public string? ValidateSession(string? token, out DateTimeOffset expires, out string error)
    {
        if (!m_tokens.TryValidate(token, out var uid, out expires, out error))
            return null;
        lock (m_gate)
        {
            if (!m_live.Contains(uid) && Load(uid) is null)
            {
                error = "the account no longer exists";
                return null;
            }
        }
        return uid;
    }

    /// <summary>True while the account exists (cheap: known accounts are kept in memory).</summary>
    public bool Exists(string userId)
    {
        lock (m_gate)
            return m_live.Contains(userId) || Load(userId) is not null;
    }

    public DateTimeOffset Now => m_time.GetUtcNow();

    /// <summary>A fresh token for a signed-in account (the same proof, a new expiry).</summary>
    public string IssueToken(string userId) => m_tokens.Issue(userId, m_sessionLifetime);

    /// <summary>Notes that a session took up or let go of the account, for the guest sweep.</summary>
    public void Touch(string userId)
    {
        lock (m_gate)
        {
            if (Load(userId) is not { } account)
                return;
            m_store.WriteRecords([new RecordWrite(AccountKind, userId, Serialize(account with { LastSeenMs = m_time.GetUtcNow().ToUnixTimeMilliseconds() }))]);
        }
    }

    /// <summary>Guest accounts neither created nor used since the cutoff.</summary>
    public IReadOnlyList<string> GuestsIdleSince(DateTimeOffset cutoff)
    {
        var ms = cutoff.ToUnixTimeMilliseconds();
        lock (m_gate)
        {
            return m_store.ListRecords(AccountKind)
                .Select(r => JsonSerializer.Deserialize<AccountRecord>(r.Value))
                .Where(a => a is { IsAnonymous: true } && Math.Max(a.CreatedMs, a.LastSeenMs) < ms)
                .Select(a => a!.UserId)
                .ToList();
        }
    }

    /// <summary>Raised after an account is deleted (outside the lock), so that its sessions end at once.</summary>
    public event Action<string>? AccountDeleted;

    public void Delete(string userId)
    {
        DeleteRecords(userId);
        AccountDeleted?.Invoke(userId);
    }

    void DeleteRecords(string userId)
    {
        lock (m_gate)
        {
            var account = Load(userId) ?? throw new BackendException(BackendException.NotFound, "no such account");
            var writes = new List<RecordWrite> { new(AccountKind, userId, null) };
            foreach (var p in account.Providers)
                writes.Add(new RecordWrite(ProviderKind, p.ProviderId + "|" + p.UserId, null));
            m_store.WriteRecords(writes);
            m_live.Remove(userId);
        }
    }

    VerifiedIdentity Verify(ProviderCredential credential)
    {
        if (credential is null || string.IsNullOrEmpty(credential.Token))
            throw new BackendException(BackendException.InvalidCredential, "the credential is empty");
        if (!m_verifiers.TryGetValue(credential.ProviderId ?? "", out var verifier))
            throw new BackendException(BackendException.ProviderNotConfigured, $"sign-in with \"{credential.ProviderId}\" is not configured on this server");
        return verifier.Verify(credential);
    }

    AccountRecord? FindByIdentity(VerifiedIdentity identity) =>
        m_store.GetRecord(ProviderKind, IdentityKey(identity)) is { } uid ? Load(uid) : null;

    AccountRecord? Load(string userId)
    {
        if (m_store.GetRecord(AccountKind, userId) is not { } json)
            return null;
        m_live.Add(userId);
        return JsonSerializer.Deserialize<AccountRecord>(json);
    }

    AuthReply Reply(AccountRecord account) => new(account.ToUserInfo(), m_tokens.Issue(account.UserId, m_sessionLifetime));

    static ProviderInfo ToInfo(VerifiedIdentity id) => new(id.ProviderId, id.Subject, id.Email, id.DisplayName);

    static string IdentityKey(VerifiedIdentity id) => id.ProviderId + "|" + id.Subject;

    static string Serialize(AccountRecord a) => JsonSerializer.Serialize(a);

    /// <summary>28 random letters and digits: unguessable, and safe inside chat node keys.</summary>
    static string NewUserId() => RandomNumberGenerator.GetString(IdAlphabet, 28);
}
