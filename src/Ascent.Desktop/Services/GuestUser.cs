using Ascent.Game.Records;

namespace Ascent.Desktop.Services;

/// <summary>The signed-in guest as the online services see it: the backend's account id and a display name.</summary>
public sealed class GuestUser(string accountId, string name) : IUserDataManager
{
    public string PlayerFirebaseId { get; } = accountId;
    public string PlayerName { get; } = name;
    public string SocialId => "";

#pragma warning disable CS0067 // a guest's name is fixed for the run
    public event Action<string>? PlayerNameChanged;
#pragma warning restore CS0067
}
