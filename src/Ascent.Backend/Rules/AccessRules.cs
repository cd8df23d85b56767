using System.Text.Json;
using System.Text.Json.Nodes;
using Ascent.Backend.Database;

namespace Ascent.Backend.Rules;

/// <summary>
/// Who may read and write what, checked by the server on every read, listener and write.
/// A request is allowed when a rule on its node or on an ancestor grants it; nothing is
/// allowed by default. Operators' nodes (tournament status, leaderboards, results) are
/// written only by the server's own tools, which do not pass through these rules.
/// </summary>
public static class AccessRules
{
    // Record keys may be stored in their full or their abbreviated form.
    public static readonly IReadOnlyList<AccessRule> All =
    [
        //        node                                   read          write
        // Other players read a profile's children, never the whole node nor its device tokens.
        new("Players/$uid",                             ProfileRead,  Both(Owner("uid"), KeepsFriendList)),
        // A friend entry is written only by the two players of the pair, in the allowed steps.
        new("Players/$uid/FriendList|_fl/$other",       null,         FriendEntryWrite),
        // A game invitation is written by the inviter; the invitee may remove it (above).
        new("Players/$uid/InviteList|_Il_/$inviter",    null,         Both(IsCaller("inviter"), InviteEntry)),
        new("PlayersSocialIDs",                         SignedIn,     null),
        new("PlayersSocialIDs/$uid",                    null,         Both(Owner("uid"), UniqueSocialId)),
        new("OPL",                                      SignedIn,     null),
        new("OPL/$uid",                                 null,         Owner("uid")),
        // A member removes the whole conversation or writes messages under its own id.
        new("FriendsChat/$chat",                        ChatMember,   Both(ChatMember, Removal)),
        new("FriendsChat/$chat/$message",               null,         Both(ChatMember, OwnMessage)),
        // Status and scores are read by every player; only the player's own score is written.
        new("Tournaments",                              SignedIn,     null),
        new("Tournaments/$name/Scores/$uid",            null,         Owner("uid")),
        new("TournamentRecord/$key/$socialId",          OwnSocialId,  OwnSocialId),
        new("TournamentsResults/$uid",                  Owner("uid"), Both(Owner("uid"), Removal)),
        new("TrophiesLeaderboard",                      SignedIn,     null),
        new("CrownsLeaderboard",                        SignedIn,     null),
    ];

    static bool SignedIn(RuleContext c) => c.Auth is not null;

    static Func<RuleContext, bool> Owner(string var) => c => c.Auth is not null && c.Auth == c.Var(var);

    static Func<RuleContext, bool> IsCaller(string var) => Owner(var);

    static Func<RuleContext, bool> Both(params Func<RuleContext, bool>[] conditions) => c => conditions.All(f => f(c));

    static bool Removal(RuleContext c) => c.Written is null;

    static readonly string[] FriendListNames = ["FriendList", "_fl"];
    static readonly string[] DeviceTokenNames = ["playerDeviceToken", "_pdt_"];

    static bool ProfileRead(RuleContext c) =>
        c.Auth is not null
        && (c.Auth == c.Var("uid")
            || (c.WritePath.Segments.Count > 2 && !DeviceTokenNames.Contains(c.WritePath.Segments[2], StringComparer.Ordinal)));

    /// <summary>
    /// The owner's own rule grants no write into the friend list (that has its own rule), and a write of
    /// the whole profile node must leave the list as it is, unless it removes the account.
    /// </summary>
    static bool KeepsFriendList(RuleContext c)
    {
        var path = c.WritePath.Segments;
        if (path.Count > 2)
            return !FriendListNames.Contains(path[2], StringComparer.Ordinal);
        if (c.NewData is null)
            return true;
        foreach (var list in FriendListNames)
        {
            var before = c.Data($"Players/{c.Var("uid")}/{list}");
            var after = (c.NewData as JsonObject)?[list];
            if (!JsonNode.DeepEquals(before, after))
                return false;
        }
        return true;
    }

    // Friend-entry states as seen by the entry's owner.
    const int Send = 0, Recived = 1, Friend = 2, Block = 4, ForceBlock = 5;

    /// <summary>
    /// A friend entry changes only in the steps of a relation: a request (Send / Recived), its acceptance by the
    /// receiver, a block by either side (Block / ForceBlock), and removal. The blocked side can neither lift
    /// the block nor turn it into anything else, and nobody accepts a request that was never made.
    /// </summary>
    static bool FriendEntryWrite(RuleContext c)
    {
        var owner = c.Var("uid");
        var other = c.Var("other");
        if (c.Auth is null || owner == other || (c.Auth != owner && c.Auth != other))
            return false;
        if (!HasShape(c.NewData, FriendEntryFields))
            return false;
        var old = State(c.Data(c.RulePath.Text));
        var next = c.NewData is null ? (long?)null : State(c.NewData);
        if (c.NewData is not null && next is null)
            return false;
        if (c.Auth == owner)
        {
            return next switch
            {
                null => old != ForceBlock,
                Send => old is null or Send,
                Friend => old is Recived or Friend,
                Block => old != ForceBlock,
                _ => false,
            };
        }
        return next switch
        {
            null => old != Block,
            Recived => old is null or Recived,
            Friend => old is Send or Friend,
            ForceBlock => old != Block,
            _ => false,
        };
    }

    static long? State(JsonNode? entry) =>
        entry is JsonObject o && o["_ps_"] is JsonValue v && v.TryGetValue<long>(out var s) ? s : null;

    static readonly string[] SenderNames = ["_sbu_", "sentByUserId"];

    /// <summary>Removal, or a message object whose sender is the caller.</summary>
    static bool OwnMessage(RuleContext c)
    {
        if (c.NewData is null)
            return true;
        if (c.NewData is not JsonObject message)
            return false;
        var senders = SenderNames.Select(n => message[n]).Where(n => n is not null).ToList();
        return senders.Count > 0 && senders.All(n => n is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() == c.Auth);
    }

    /// <summary>Longest text a player may write into another player's node.</summary>
    const int MaxEntryText = 256;

    static readonly Dictionary<string, JsonValueKind> FriendEntryFields = new(StringComparer.Ordinal)
    {
        ["_ps_"] = JsonValueKind.Number,
        ["_pn_"] = JsonValueKind.String,
        ["_fcid_"] = JsonValueKind.String,
        ["_cnk"] = JsonValueKind.String,
    };

    static readonly Dictionary<string, JsonValueKind> InviteEntryFields = new(StringComparer.Ordinal)
    {
        ["_ri_"] = JsonValueKind.String,
        ["_its_"] = JsonValueKind.Number,
    };

    static bool InviteEntry(RuleContext c) => HasShape(c.NewData, InviteEntryFields);

    /// <summary>Absent, or an object of only the given fields, each a leaf of its kind (texts bounded).</summary>
    static bool HasShape(JsonNode? entry, Dictionary<string, JsonValueKind> fields)
    {
        if (entry is null)
            return true;
        if (entry is not JsonObject obj)
            return false;
        foreach (var (key, value) in obj)
        {
            if (!fields.TryGetValue(key, out var kind) || value is not JsonValue v || v.GetValueKind() != kind)
                return false;
            if (kind == JsonValueKind.String && v.GetValue<string>().Length > MaxEntryText)
                return false;
        }
        return true;
    }

    /// <summary>Removing the own id, or setting a well-formed lower-case text that no other account holds (case ignored).</summary>
    static bool UniqueSocialId(RuleContext c)
    {
        var value = c.NewData;
        if (value is null)
            return true;
        if (value is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
            return false;
        var id = v.GetValue<string>();
        if (!SocialIdFormat.IsStorable(id))
            return false;
        if (c.Data("PlayersSocialIDs") is not JsonObject all)
            return true;
        foreach (var (uid, other) in all)
        {
            if (uid != c.Auth && other is JsonValue ov && ov.GetValueKind() == JsonValueKind.String
                && string.Equals(ov.GetValue<string>(), id, StringComparison.OrdinalIgnoreCase))
                return false;
        }
        return true;
    }

    /// <summary>The chat node key joins the first 10 characters of each member's id with "_".</summary>
    static bool ChatMember(RuleContext c)
    {
        if (c.Auth is null)
            return false;
        var mine = c.Auth.Length > 10 ? c.Auth[..10] : c.Auth;
        var key = c.Var("chat");
        if (key.StartsWith(mine + "_", StringComparison.Ordinal) && key.Length - mine.Length - 1 is > 0 and <= 10)
            return true;
        return key.EndsWith("_" + mine, StringComparison.Ordinal) && key.Length - mine.Length - 1 is > 0 and <= 10;
    }

    static bool OwnSocialId(RuleContext c) =>
        c.Auth is not null
        && c.Data("PlayersSocialIDs/" + c.Auth) is JsonValue v && v.GetValueKind() == JsonValueKind.String
        && string.Equals(v.GetValue<string>(), c.Var("socialId"), StringComparison.Ordinal);

    public static bool CanRead(string? auth, DbPath path, Func<DbPath, JsonNode?> read) =>
        Check(auth, path, read, read, write: false);

    /// <param name="newValueAt">The value a node would have once the write is applied.</param>
    public static bool CanWrite(string? auth, DbPath path, Func<DbPath, JsonNode?> read, Func<DbPath, JsonNode?> newValueAt) =>
        Check(auth, path, read, newValueAt, write: true);

    static bool Check(string? auth, DbPath path, Func<DbPath, JsonNode?> read, Func<DbPath, JsonNode?> newValueAt, bool write)
    {
        foreach (var rule in All)
        {
            var condition = write ? rule.Write : rule.Read;
            if (condition is null)
                continue;
            var vars = rule.Match(path);
            if (vars is null)
                continue;
            var ctx = new RuleContext(auth, vars, rule.NodeFor(path), path, read, newValueAt);
            if (condition(ctx))
                return true;
        }
        return false;
    }
}
