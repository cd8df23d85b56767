using System.Numerics;
using Ascent.Engine.Ui;
using Ascent.Game.Shell;

namespace Ascent.Game.Records;

/// <summary>
/// A player's picture from the cache over the round picture of a seat or panel. The initial stays until a
/// picture arrives, and stays for good when none does (no address from the server, a failed download).
/// </summary>
public static class ProfilePicture
{
    public const string PhotoNodeName = "photo";

    public static void Show(Image disc, Label initial, string? pictureId)
    {
        var photo = disc.FindDescendant<Image>(PhotoNodeName);
        photo?.SetActive(false);
        initial.SetActive(true);
        if (string.IsNullOrEmpty(pictureId) || disc.Host is not { } host || GameFactory.InstanceIn(host) is not { ImageCacheManager: { } cache } factory
            || factory.ProfilePictureEndpoint.Length == 0)
            return;
        if (photo is null)
        {
            photo = disc.AddChild(new Image(PhotoNodeName) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero, RaycastTarget = false });
            photo.SetActive(false);
        }
        var loader = photo.GetComponent<LazyImageLoader>() ?? photo.AddComponent(new LazyImageLoader(cache, photo));
        var shown = photo;
        loader.LoadImageWithUrl(pictureId, factory.GetUrlForProfilePhoto(pictureId), factory.DefaultPictureUrl, () =>
        {
            if (shown.IsDestroyed || shown.Sprite == LazyImageLoader.Loading)
                return;
            shown.SetActive(true);
            initial.SetActive(false);
        });
    }
}
