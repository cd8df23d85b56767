namespace Ascent.Game.Records;

/// <summary>What the online services read of the signed-in player's profile.</summary>
public interface IUserDataManager
{
    /// <summary>The account id; also the player's user id in the realtime service.</summary>
    string PlayerFirebaseId { get; }

    string PlayerName { get; }

    /// <summary>The social-network (Facebook) id published as "fbid"; empty when there is none.</summary>
    string FacebookId { get; }

    /// <summary>The player's social id, the name others find the player by; empty until one is claimed.</summary>
    string SocialId { get; }

    /// <summary>Raised with the new name when the player renames.</summary>
    event Action<string>? PlayerNameChanged;
}
