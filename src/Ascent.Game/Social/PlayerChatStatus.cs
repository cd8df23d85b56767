namespace Ascent.Game.Social;

/// <summary>The player's standing with the word filter, kept in the local settings across games and sign-outs.</summary>
public sealed class PlayerChatStatus
{
    public const int MAX_ALLOW_ATTEMPTS = 3;
    public const int TOTAL_ROUNDS = 10;

    public bool m_isBanned { get; set; }
    public int m_currentAttempts { get; set; }
    public int m_currentRounds { get; set; }
}
