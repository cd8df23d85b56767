/*
 * Holds one player's identity in memory; a rename stores the new name before raising the event, so
 * handlers that read PlayerName see it.
 */
using Ascent.Game.Records;

namespace Ascent.Game.Tests.Support;

public sealed class FakeUserData(string id, string name) : IUserDataManager
{
    public string PlayerFirebaseId { get; } = id;
    public string PlayerName { get; private set; } = name;
    public string FacebookId { get; set; } = "";
    public string SocialId { get; set; } = "";
    public event Action<string>? PlayerNameChanged;

    public void Rename(string name)
    {
        PlayerName = name;
        PlayerNameChanged?.Invoke(name);
    }
}
