/*
 * Remembers the non-friend players met in the current room as a capped list stored as JSON in the
 * host's settings. The stored text is the authority: AddToRecentPlayer reloads it before merging
 * in the room's members and writes it back after each addition.
 */
namespace Ascent.Game.Session;

// The list of recently met players, kept in local settings.
public sealed partial class GameController
{
    /// <summary>
    /// Every load replaces this object, so a reference kept elsewhere goes stale.
    /// </summary>
    public RecentPlayerList recentPlayers = new();

    public void AddToRecentPlayer()
    {
        LoadPreviousData();
        var room = Room;
        if (room is null)
            return;
        foreach (var member in room.Members.OrderBy(m => m.ActorNumber))
        {
            // Someone already listed keeps the old position and name.
            if (member.IsLocal || m_services.Friends.IsFriend(member.UserId) || recentPlayers.recentPlayers.Exists(p => p.id == member.UserId))
                continue;
            // New entries are appended, so index 0 is the one added longest ago.
            if (recentPlayers.recentPlayers.Count >= RecentPlayerList.MaxEntries)
                recentPlayers.recentPlayers.RemoveAt(0);
            recentPlayers.recentPlayers.Add(new RecentPlayer
            {
                id = member.UserId,
                Name = member.NickName,
                FacebookId = member.CustomProperties["fbid"] as string ?? "",
            });
            SaveToJson();
        }
        m_services.Friends.OnRecentplayerlistUpdate();
    }

    public void LoadPreviousData()
    {
        recentPlayers = new RecentPlayerList();
        var stored = Host.Settings.GetString(RecentPlayerList.SettingKey);
        if (string.IsNullOrEmpty(stored))
            Host.Settings.SetString(RecentPlayerList.SettingKey, recentPlayers.ToJson());
        else
            recentPlayers = RecentPlayerList.FromJson(stored);
    }

    public void SaveToJson() => Host.Settings.SetString(RecentPlayerList.SettingKey, recentPlayers.ToJson());
}
