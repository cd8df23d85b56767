namespace Ascent.Backend.Services;

/// <summary>The remote configuration the server hands out: text values by key, set in its configuration.</summary>
public sealed class RemoteConfigValues(IReadOnlyDictionary<string, string> values)
{
    public IReadOnlyDictionary<string, string> Values { get; } = new Dictionary<string, string>(values, StringComparer.Ordinal);
}
