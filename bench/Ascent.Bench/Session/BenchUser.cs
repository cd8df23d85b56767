/*
 * Gives a seat a fixed identity derived from one id; name-change handlers are discarded, since the
 * name never changes.
 */
using Ascent.Game.Records;

namespace Ascent.Bench.Session;

sealed class BenchUser(string id) : IUserDataManager
{
    public string PlayerFirebaseId { get; } = id;
    public string PlayerName => "P" + PlayerFirebaseId;
    public string FacebookId => "";
    public string SocialId => "";
    public event Action<string>? PlayerNameChanged { add { } remove { } }
}
