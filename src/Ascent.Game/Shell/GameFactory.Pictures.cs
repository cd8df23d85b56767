using Ascent.Game.Records;

namespace Ascent.Game.Shell;

/// <summary>The registry's picture side: the cache on disk and the picture addresses the backend gives.</summary>
public sealed partial class GameFactory
{
    public const string ProfilePictureEndpointKey = "ProfilePictureEndpoint";
    public const string DefaultPictureUrlKey = "DefaultPictureUrl";

    static readonly HttpClient s_pictureHttp = new() { Timeout = TimeSpan.FromSeconds(20) };

    ImageCacheManager? m_imageCacheManager;

    public ImageCacheManager? ImageCacheManager => m_imageCacheManager;

    /// <summary>The picture address of a player id, "{0}" for the escaped id; empty until the backend gives one.</summary>
    public string ProfilePictureEndpoint { get; private set; } = "";

    /// <summary>The default picture's address; empty until the backend gives one.</summary>
    public string DefaultPictureUrl { get; private set; } = "";

    /// <summary>The picture address of a player id, or the default picture's for none.</summary>
    public string GetUrlForProfilePhoto(string? id) => PictureUrl(ProfilePictureEndpoint, DefaultPictureUrl, id);

    /// <summary>The id is escaped into the address, so that it cannot change its path or query.</summary>
    public static string PictureUrl(string endpoint, string defaultUrl, string? id) =>
        string.IsNullOrEmpty(id) || string.IsNullOrEmpty(endpoint)
            ? defaultUrl
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, endpoint, Uri.EscapeDataString(id));

    void CreateImageCache() => m_imageCacheManager = new ImageCacheManager(Host, m_setup.PictureHttp ?? s_pictureHttp);

    /// <summary>
    /// After loading: the remote configuration holds the picture addresses, relative to the server. Kept per
    /// registry, not in the process-wide defaults, so that apps side by side keep their own servers.
    /// </summary>
    void TakePictureAddresses()
    {
        var config = m_setup.Backend.RemoteConfig;
        if (ResolvePictureAddress(m_setup.TimeServiceAddress, config.GetValue(ProfilePictureEndpointKey)) is { } endpoint)
            ProfilePictureEndpoint = endpoint;
        if (ResolvePictureAddress(m_setup.TimeServiceAddress, config.GetValue(DefaultPictureUrlKey)) is { } fallback)
            DefaultPictureUrl = fallback;
    }

    /// <summary>An http(s) address as it stands; a server-relative one ("/pictures/{0}") on the app's server; null otherwise.</summary>
    public static string? ResolvePictureAddress(Uri server, string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
            return null;
        if (address.StartsWith('/'))
            return server.GetLeftPart(UriPartial.Authority) + address;
        return Uri.TryCreate(address, UriKind.Absolute, out var absolute) && (absolute.Scheme == Uri.UriSchemeHttp || absolute.Scheme == Uri.UriSchemeHttps)
            ? address
            : null;
    }
}
