/*
 * Fills one Image from the picture cache without waiting. LoadImageWithUrl shows the loading
 * sprite, subscribes OnTextureLoaded and requests the picture; OnTextureLoaded ignores other keys,
 * unsubscribes, sets the sprite and runs the callback. m_listening tracks whether the subscription
 * is held, and OnDestroy releases it.
 */
using Ascent.Engine.Resources;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Records;

/// <summary>A picture slot: shows the loading picture, asks the cache for its picture and puts it in when it arrives.</summary>
public sealed class LazyImageLoader : Behaviour
{
    public const string DefaultImageName = "default";

    readonly ImageCacheManager m_cache;
    string m_imageKey = "";
    string m_url = "";
    string m_defaultUrl = "";
    Action? m_imageLoadCallBack;
    bool m_listening;

    public LazyImageLoader(ImageCacheManager cache, Image? image = null)
    {
        m_cache = cache;
        myImage = image;
    }

    public Image? myImage { get; set; }

    /// <summary>Shown while the picture loads (and kept when none arrives).</summary>
    public static Sprite Loading { get; } = new("Loading", 64, 64, new Picture(64, 64).Ellipse(4, 4, 56, 56, new Color(90, 100, 110)));

    public string ImageKey => m_imageKey;

    protected override void OnEnable() => myImage ??= Node as Image;

    protected override void OnDestroy() => InvalidateImageLoader();

    public void LoadImageWithUrl(string imgName, string url, string defaultURL, Action? callback)
    {
        m_imageLoadCallBack = callback;
        m_imageKey = imgName ?? "";
        m_url = url ?? "";
        m_defaultUrl = defaultURL ?? "";
        myImage ??= Node as Image;
        if (myImage is null)
        {
            Host.Logger.LogError("LazyImageLoader::MyImage cannot be null");
            return;
        }
        myImage.Sprite = Loading;
        // A blank key loads the default picture instead and drops the callback, so the caller is
        // not told when that one arrives.
        if (string.IsNullOrWhiteSpace(m_imageKey))
        {
            m_imageKey = DefaultImageName;
            m_url = m_defaultUrl;
            m_imageLoadCallBack = null;
        }
        // Ends the previous request's subscription so a reused loader holds one at a time.
        // Subscribing before GetImage catches an answer given during that call.
        InvalidateImageLoader();
        m_cache.AddDelegate(OnTextureLoaded);
        m_listening = true;
        var current = myImage.Sprite;
        m_cache.GetImage(m_imageKey, m_url, (current.Width, current.Height));
    }

    void OnTextureLoaded(string key, Sprite? picture)
    {
        if (key != m_imageKey)
            return;
        InvalidateImageLoader();
        if (myImage is not null && picture is not null)
            myImage.Sprite = picture;
        // Runs even when picture is null, so a caller that needs a real picture must compare the
        // sprite with Loading, as ProfilePicture does.
        m_imageLoadCallBack?.Invoke();
    }

    public void InvalidateImageLoader()
    {
        if (!m_listening)
            return;
        m_cache.RemoveDelegate(OnTextureLoaded);
        m_listening = false;
    }
}
