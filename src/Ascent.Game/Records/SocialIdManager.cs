using Ascent.Backend;
using Ascent.Backend.Client;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Game.Records;

/// <summary>
/// The account's public social id under "PlayersSocialIDs"/uid: read once per sign-in, checked,
/// resolved to its account, claimed and removed. The server refuses a claim of an id that another
/// account holds (and one of the wrong form), so two players can never hold the same id even when
/// both checked it free at the same moment: the loser of that race hears that the id is taken.
/// </summary>
public sealed class SocialIdManager : BasicDataManager
{
    const string Node = "PlayersSocialIDs";

    readonly ILogger m_log;
    DatabaseReference? m_socialIdRef;
    string? m_socialId;
    Action<bool>? m_setupCompleteCallback;

    public SocialIdManager(ILogger? log = null) => m_log = log ?? NullLogger.Instance;

    public string? SocialId => m_socialId;

    public override void Initialize(DatabaseReference rootRef)
    {
        base.Initialize(rootRef);
        m_socialIdRef = rootRef.Child(Node);
    }

    public override void InvalidateData()
    {
        base.InvalidateData();
        m_setupCompleteCallback = null;
        m_socialId = null;
    }

    public void SetupSocialIdManagerForFirebaseUser(BackendUser account, Action<bool> setupCallback)
    {
        InvalidateData();
        m_setupCompleteCallback = setupCallback;
        m_currentFirebaseUser = account;
        GetSocialId(ok =>
        {
            if (m_currentFirebaseUser != account)
                return; // signed out (or another account) meanwhile
            m_log.LogInformation("SocialIdManager::SetupSocialIdManagerForFirebaseUser::GetSocialIdCallback: {SocialId}", m_socialId);
            m_isSetupDone = ok;
            var callback = m_setupCompleteCallback;
            callback?.Invoke(ok);
        });
    }

    public async void GetSocialId(Action<bool> completeCallback)
    {
        var account = m_currentFirebaseUser;
        if (m_socialIdRef is null || account is null)
        {
            completeCallback(false);
            return;
        }
        DataSnapshot snapshot;
        try
        {
            snapshot = await m_socialIdRef.Child(account.UserId).GetValueAsync();
        }
        catch (BackendException e)
        {
            m_log.LogWarning("SocialIdManager: reading the social id failed ({Code})", e.Code);
            completeCallback(false);
            return;
        }
        if (m_currentFirebaseUser == account && snapshot.Exists && snapshot.Key == account.UserId)
            m_socialId = snapshot.GetRawJsonValue()!.Replace("\"", "", StringComparison.Ordinal);
        completeCallback(true);
    }

    public async void CheckForValidSocialID(string socialID, Action<SocialIdEvent> callback)
    {
        var holders = await Holders(Normalise(socialID));
        callback(holders is null ? SocialIdEvent.Failed : holders.Count > 0 ? SocialIdEvent.SocialIDAlredyExist : SocialIdEvent.ValidSocialID);
    }

    public async void GetFirebaseIdForSocialId(string socialID, Action<string?> callback)
    {
        var holders = await Holders(Normalise(socialID));
        callback(holders is { Count: > 0 } ? holders[0] : null);
    }

    public async void UpdateSocialId(string socialId, Action<SocialIdEvent> callback)
    {
        var id = Normalise(socialId);
        var account = m_currentFirebaseUser;
        if (m_socialIdRef is null || account is null)
        {
            callback(SocialIdEvent.SocialIDUpdateFailed);
            return;
        }
        try
        {
            await m_socialIdRef.Child(account.UserId).SetValueAsync(id);
        }
        catch (BackendException e)
        {
            m_log.LogWarning("SocialIdManager: claiming the social id failed ({Code})", e.Code);
            // The server refuses a well-formed claim of one's own node only when another account holds the id
            // (it was taken since the check): the player is told so and offered another.
            callback(e.Code == BackendException.PermissionDenied && Backend.Rules.SocialIdFormat.IsStorable(id)
                ? SocialIdEvent.SocialIDAlredyExist
                : SocialIdEvent.SocialIDUpdateFailed);
            return;
        }
        if (m_currentFirebaseUser == account)
            m_socialId = id;
        callback(SocialIdEvent.SocialIDUpdated);
    }

    /// <summary>Removes the account's id; the outcome is reported so that account deletion can tell a failure.</summary>
    public async Task<bool> RemoveSocialIDForPlayer()
    {
        if (m_socialIdRef is null || m_currentFirebaseUser is not { } account)
            return false;
        try
        {
            await m_socialIdRef.Child(account.UserId).RemoveValueAsync();
            m_socialId = null;
            return true;
        }
        catch (BackendException e)
        {
            m_log.LogWarning("SocialIdManager: removing the social id failed ({Code})", e.Code);
            return false;
        }
    }

    /// <summary>The account ids holding the id, or null when the query failed.</summary>
    async Task<List<string>?> Holders(string id)
    {
        if (m_socialIdRef is null)
            return null;
        try
        {
            var snapshot = await m_socialIdRef.OrderByValue().EqualTo(id).GetValueAsync();
            return snapshot.Children.Select(c => c.Key!).ToList();
        }
        catch (BackendException e)
        {
            m_log.LogWarning("SocialIdManager: the social id query failed ({Code})", e.Code);
            return null;
        }
    }

    static string Normalise(string id) => id.ToLowerInvariant();
}
