using Ascent.Game.Online;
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

    void CreateImageCache() => m_imageCacheManager = new ImageCacheManager(Host, m_setup.PictureHttp ?? s_pictureHttp);

    /// <summary>After loading: the remote configuration holds the picture addresses, relative to the server.</summary>
    void TakePictureAddresses()
    {
        var config = m_setup.Backend.RemoteConfig;
        if (Resolve(config.GetValue(ProfilePictureEndpointKey)) is { } endpoint)
            UtilityFunctions.ProfilePictureEndpoint = endpoint;
        if (Resolve(config.GetValue(DefaultPictureUrlKey)) is { } fallback)
            UtilityFunctions.DefaultPictureUrl = fallback;
    }

    string? Resolve(string address)
    {
        if (string.IsNullOrWhiteSpace(address))
            return null;
        if (Uri.TryCreate(address, UriKind.Absolute, out var absolute) && (absolute.Scheme == Uri.UriSchemeHttp || absolute.Scheme == Uri.UriSchemeHttps))
            return address;
        // A server-relative address: on the server the app plays on.
        return address.StartsWith('/') ? m_setup.TimeServiceAddress.GetLeftPart(UriPartial.Authority) + address : null;
    }
}
