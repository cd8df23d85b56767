using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ascent.Backend.Database;
using Ascent.Backend.Storage;
using Microsoft.Extensions.Logging;

namespace Ascent.Backend.Services;

/// <summary>
/// Sends a player's push notification on behalf of another, so the push key never leaves the
/// server. The sender must stand in the relation the notification claims (a pending request,
/// an invitation, a friendship); the text is built here from the sender's profile name, and
/// one notification goes to each of the receiver's device tokens. Without a sender (no push
/// endpoint configured) notifications are recorded in the store instead.
/// </summary>
public sealed class PushRelay
{
    internal const string RecordKind = "push";

    readonly DatabaseCore m_db;
    readonly IBackendStore m_store;
    readonly IPushSender? m_sender;
    readonly TimeProvider m_time;
    readonly string? m_icon;
    readonly ILogger m_log;
    readonly int m_maxPerMinute;
    // Per sender: the start of its current minute and the notifications sent in it.
    readonly Dictionary<string, (long WindowStart, int Count)> m_sentBy = new(StringComparer.Ordinal);
    long m_sequence;

    public PushRelay(DatabaseCore db, IBackendStore store, IPushSender? sender, TimeProvider time, string? iconUrl, ILogger log, int maxPerMinute = 10)
    {
        m_maxPerMinute = maxPerMinute;
        m_db = db;
        m_store = store;
        m_sender = sender;
        m_time = time;
        m_icon = iconUrl;
        m_log = log;
    }

    public bool IsRecordingOnly => m_sender is null;

    public static string Title(PushNotificationType type) => type switch
    {
        PushNotificationType.GameInvite => "Game invitation",
        PushNotificationType.FriendRequest => "Request received",
        _ => "Message received",
    };

    public static string MessageAfterName(PushNotificationType type) => type switch
    {
        PushNotificationType.GameInvite => " has invited you to play the game.",
        PushNotificationType.FriendRequest => " sent you a friend request.",
        _ => " sent you a message.",
    };

    /// <summary>Returns how many devices were notified (or recorded).</summary>
    public async Task<int> NotifyAsync(string senderId, string receiverId, PushNotificationType type, CancellationToken ct = default)
    {
        if (!Enum.IsDefined(type))
            throw new BackendException(BackendException.InvalidArgument, "unknown notification type");
        DbPath.ValidateKey(receiverId);
        if (senderId == receiverId)
            throw new BackendException(BackendException.InvalidArgument, "a player does not notify itself");
        if (!MayNotify(senderId, receiverId, type))
            throw new BackendException(BackendException.PermissionDenied, $"no {type} from this player is pending for the receiver");
        TakeFromAllowance(senderId);

        var name = Text(m_db.ReadTrusted(DbPath.Parse($"Players/{senderId}/_pn_"))) ?? "";
        var tokens = m_db.ReadTrusted(DbPath.Parse($"Players/{receiverId}/playerDeviceToken")) is JsonObject t
            ? t.Select(p => p.Key).ToList()
            : [];
        var now = m_time.GetUtcNow().ToUnixTimeMilliseconds();
        var sent = 0;
        foreach (var token in tokens)
        {
            var n = new PushNotification(senderId, receiverId, token, Title(type), name + MessageAfterName(type), m_icon, now);
            if (m_sender is null)
            {
                var key = now.ToString("D15", CultureInfo.InvariantCulture) + "-" + Interlocked.Increment(ref m_sequence).ToString("D9", CultureInfo.InvariantCulture);
                m_store.WriteRecords([new RecordWrite(RecordKind, key, JsonSerializer.Serialize(n))]);
                sent++;
                continue;
            }
            try
            {
                await m_sender.SendAsync(n, ct).ConfigureAwait(false);
                sent++;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // The push service's answer is only logged, as a failed delivery never reaches the sender.
                m_log.LogWarning("Push to a device of {Receiver} failed: {Error}", receiverId, e.Message);
            }
        }
        return sent;
    }

    void TakeFromAllowance(string senderId)
    {
        var now = m_time.GetUtcNow().ToUnixTimeMilliseconds();
        lock (m_sentBy)
        {
            // Old windows go once there are many, so the table stays as small as the active senders.
            if (m_sentBy.Count > 10_000)
            {
                foreach (var stale in m_sentBy.Where(kv => now - kv.Value.WindowStart >= 60_000).Select(kv => kv.Key).ToList())
                    m_sentBy.Remove(stale);
            }
            var (start, count) = m_sentBy.GetValueOrDefault(senderId);
            if (now - start >= 60_000)
                (start, count) = (now, 0);
            if (count >= m_maxPerMinute)
                throw new BackendException(BackendException.RateLimited, $"a player sends at most {m_maxPerMinute} notifications a minute");
            m_sentBy[senderId] = (start, count + 1);
        }
    }

    /// <summary>Notifications recorded while no push endpoint is configured, oldest first.</summary>
    public IReadOnlyList<PushNotification> Recorded() =>
        m_store.ListRecords(RecordKind).Select(r => JsonSerializer.Deserialize<PushNotification>(r.Value)!).ToList();

    bool MayNotify(string sender, string receiver, PushNotificationType type)
    {
        if (type == PushNotificationType.GameInvite)
            return Entry(receiver, ["InviteList", "_Il_"], sender) is not null;
        var state = Entry(receiver, ["FriendList", "_fl"], sender) is JsonObject e ? Number(e["_ps_"]) : null;
        // Friend-entry states: 1 the receiver got a request, 2 friends.
        return type == PushNotificationType.FriendRequest ? state == 1 : state == 2;
    }

    JsonNode? Entry(string owner, string[] listNames, string other)
    {
        foreach (var list in listNames)
        {
            if (m_db.ReadTrusted(DbPath.Parse($"Players/{owner}/{list}/{other}")) is { } node)
                return node;
        }
        return null;
    }

    static string? Text(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    static long? Number(JsonNode? n)
    {
        if (n is not JsonValue v)
            return null;
        if (v.TryGetValue<long>(out var l))
            return l;
        return v.GetValueKind() == JsonValueKind.String && long.TryParse(v.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out l) ? l : null;
    }
}
