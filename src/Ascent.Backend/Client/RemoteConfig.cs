namespace Ascent.Backend.Client;

/// <summary>Remote configuration: values fetched from the server become active together; a missing key reads as "".</summary>
public sealed class RemoteConfig
{
    readonly BackendClient m_client;
    IReadOnlyDictionary<string, string> m_active = new Dictionary<string, string>();

    internal RemoteConfig(BackendClient client) => m_client = client;

    /// <summary>Fetches the server's values and activates them. On failure the active values stay.</summary>
    public Task FetchAndActivateAsync() =>
        m_client.Complete(m_client.Transport.GetRemoteConfigAsync(), values =>
        {
            m_active = new Dictionary<string, string>(values, StringComparer.Ordinal);
            return true;
        });

    public string GetValue(string key) => m_active.TryGetValue(key, out var v) ? v : "";

    public IEnumerable<string> Keys => m_active.Keys;
}
