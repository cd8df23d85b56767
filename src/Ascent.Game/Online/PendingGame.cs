using System.Globalization;
using Ascent.Game.Records;
using Ascent.Game.Shell;

namespace Ascent.Game.Online;

/// <summary>
/// A game the app was closed during, offered again on the main menu: pending for two hours after the last
/// round started. An older (or unreadable) tournament game counts as abandoned, once; any older game is
/// forgotten. Giving one up does the same at once.
/// </summary>
public sealed class PendingGame
{
    public static readonly TimeSpan MaxAge = TimeSpan.FromHours(2);

    readonly GlobalGameManager m_gameManager;
    readonly Func<UserDataManager?> m_userData;
    readonly Func<PenaltyHandler?> m_penalties;
    readonly TimeProvider m_time;

    public PendingGame(GlobalGameManager gameManager, Func<UserDataManager?> userData, Func<PenaltyHandler?> penalties, TimeProvider time)
    {
        m_gameManager = gameManager;
        m_userData = userData;
        m_penalties = penalties;
        m_time = time;
    }

    public string RoomName => m_gameManager.ClientServerRoomId;

    /// <summary>The main menu's predicate: true while a saved game is young enough to rejoin.</summary>
    public bool IsPending()
    {
        var start = m_gameManager.GameStartTime;
        if (string.IsNullOrEmpty(start) || string.IsNullOrEmpty(m_gameManager.ClientServerRoomId))
            return false;
        if (double.TryParse(start, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)
            && m_time.GetUtcNow().ToUnixTimeMilliseconds() - ms < MaxAge.TotalMilliseconds)
            return true;
        GiveUp();
        return false;
    }

    /// <summary>The player will not come back: a tournament game is counted as abandoned, and the saved game is cleared.</summary>
    public void GiveUp()
    {
        if (m_gameManager.CurrentGameCategory == GameCategory.Tournament)
        {
            m_userData()?.AddToPlayerAbandons();
            m_penalties()?.APlayerAbandonedAMatch(m_gameManager.ClientServerRoomId);
        }
        m_gameManager.ResetData();
    }
}
