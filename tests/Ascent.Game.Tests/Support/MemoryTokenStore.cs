using Ascent.Game.Shell;

namespace Ascent.Game.Tests.Support;

/// <summary>Provider tokens held in memory, for tests of the provider layer alone.</summary>
sealed class MemoryTokenStore : IProviderTokenStore
{
    public Dictionary<string, string> Values { get; } = [];
    public string? Get(string key) => Values.GetValueOrDefault(key);
    public void Set(string key, string value) => Values[key] = value;
    public void Remove(string key) => Values.Remove(key);
}
