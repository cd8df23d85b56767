using Ascent.Game.Shell;

namespace Ascent.Game.Menus;

/// <summary>What a casual gathering allows with the players it has: which mode, what Play does, what the PVP button says.</summary>
public static class CasualModeRules
{
    public const string PvpNeedsTwoToast = "PVP mode requires at least 2 players. Please Invite more Friends To continue PVP.";
    public const string PvpTooManyToast = "You can't switch to PVP. PVP mode can be played by up to 3 players.";

    /// <summary>Solo and 2 v 2 need other than three active players; PVP more than one and fewer than the room holds.</summary>
    public static bool CanSwitchTo(GamePlayType mode, bool inRoom, int activePlayers, int maxPlayers)
    {
        if (!inRoom)
            return true;
        return mode switch
        {
            GamePlayType.Solo or GamePlayType.TwoVTwo => activePlayers != 3,
            GamePlayType.PVP => activePlayers > 1 && activePlayers < maxPlayers,
            _ => false,
        };
    }

    /// <summary>Where a gathering goes by itself when its mode is no longer allowed.</summary>
    public static GamePlayType AutoSwitchTarget(GamePlayType mode) => mode == GamePlayType.PVP ? GamePlayType.TwoVTwo : GamePlayType.PVP;

    /// <summary>The toast the PVP button shows instead of switching, or null when it switches.</summary>
    public static string? PvpRefusal(int activePlayers, int maxPlayers) =>
        activePlayers == 1 ? PvpNeedsTwoToast : activePlayers == maxPlayers ? PvpTooManyToast : null;

    /// <summary>What the master's Play does in a casual gathering.</summary>
    public static CasualPlayAction PlayAction(GamePlayType mode, int players, int activePlayers, int maxPlayers, GameRoomType currentRoomType)
    {
        if (mode == GamePlayType.PVP)
            return activePlayers > 1 ? CasualPlayAction.StartGame : CasualPlayAction.Nothing;
        if (players == maxPlayers)
            return CasualPlayAction.StartGame;
        if (players is 1 or 2)
            return currentRoomType == GameRoomType.Public ? CasualPlayAction.Nothing : CasualPlayAction.GoPublic;
        return CasualPlayAction.Nothing;
    }

    /// <summary>The switch button's target: Solo goes to PVP when allowed, else 2 v 2; 2 v 2 to Solo; PVP to 2 v 2.</summary>
    public static GamePlayType SwitchTarget(GamePlayType mode, bool pvpAllowed) => mode switch
    {
        GamePlayType.TwoVTwo => GamePlayType.Solo,
        GamePlayType.Solo => pvpAllowed ? GamePlayType.PVP : GamePlayType.TwoVTwo,
        _ => GamePlayType.TwoVTwo,
    };
}
