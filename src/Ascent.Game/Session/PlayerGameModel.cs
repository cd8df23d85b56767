namespace Ascent.Game.Session;

/// <summary>The identity of one seat: the member's backend id, display name, social id and service user id.</summary>
public sealed class PlayerGameModel
{
    public PlayerGameModel(string playerFirebaseId, string photonNetworkId, string playerName, string playerFacebookId = "")
    {
        this.playerFirebaseId = playerFirebaseId;
        this.photonNetworkId = photonNetworkId;
        this.playerName = playerName;
        this.playerFacebookId = playerFacebookId;
    }

    /// <summary>The member's backend account id (its "fid" player property).</summary>
    public string playerFirebaseId { get; }

    /// <summary>The member's user id in the realtime service.</summary>
    public string photonNetworkId { get; }

    public string playerName { get; set; }

    public string playerFacebookId { get; set; }

    public bool isAi { get; set; }

    public override string ToString() => $"{playerName} ({photonNetworkId})";
}
