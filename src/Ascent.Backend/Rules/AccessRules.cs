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
        new("Players/$uid",                             SignedIn,     Owner("uid")),
        // A friend entry is written by its owner (above) or by the other player of the pair,
        // who may write only the entry's own fields.
        new("Players/$uid/FriendList|_fl/$other",       null,         Both(IsCaller("other"), FriendEntry)),
        // A game invitation is written by the inviter; the invitee may remove it (above).
        new("Players/$uid/InviteList|_Il_/$inviter",    null,         Both(IsCaller("inviter"), InviteEntry)),
        new("PlayersSocialIDs",                         SignedIn,     null),
        new("PlayersSocialIDs/$uid",                    null,         Both(Owner("uid"), UniqueSocialId)),
        new("OPL",                                      SignedIn,     null),
        new("OPL/$uid",                                 null,         Owner("uid")),
        new("FriendsChat/$chat",                        ChatMember,   ChatMember),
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

    static bool FriendEntry(RuleContext c) => HasShape(c.NewData, FriendEntryFields);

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

    /// <summary>Removing the own id, or setting a text that no other account holds (case ignored).</summary>
    static bool UniqueSocialId(RuleContext c)
    {
        var value = c.NewData;
        if (value is null)
            return true;
        if (value is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
            return false;
        var id = v.GetValue<string>();
        if (id.Length == 0)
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
