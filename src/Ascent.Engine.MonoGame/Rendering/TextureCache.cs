using Ascent.Engine.MonoGame.Text;
using Ascent.Engine.Resources;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Ascent.Engine.MonoGame.Rendering;

/// <summary>
/// Device pixels for sprites. Pictures drawn by code are rendered once and packed into one shared atlas,
/// which also holds a white block for flat colours and (below the pictures) the font's glyphs: most of a
/// frame then draws from one texture, in few batches. Files, and pictures that do not fit, get textures of their own.
/// </summary>
public sealed class TextureCache : IDisposable
{
    public const int AtlasSize = 2048;

    /// <summary>Rows of the atlas kept for pictures; the glyphs use the rest.</summary>
    public const int PictureRows = 1024;

    readonly GraphicsDevice _device;
    readonly FontLibrary _fonts;
    readonly List<Texture2D> _owned = new();
    // A path names one picture: a sprite made again under the same path (a table built for every game)
    // reuses the pixels already packed instead of filling the atlas with copies.
    readonly Dictionary<(string Path, int Width, int Height), TextureRegion> _byPath = new();
    int _shelfX = 8, _shelfY, _shelfHeight = 8;

    public TextureCache(GraphicsDevice device, FontLibrary fonts)
    {
        _device = device;
        _fonts = fonts;
        Atlas = new Texture2D(device, AtlasSize, AtlasSize, false, SurfaceFormat.Color);
        _owned.Add(Atlas);
        var white = new Color[8 * 8];
        Array.Fill(white, Color.White);
        Atlas.SetData(0, new Rectangle(0, 0, 8, 8), white, 0, white.Length);
        // The middle of the white block, away from its edges, so that filtering never picks up a neighbour.
        White = new TextureRegion(Atlas, new Rectangle(3, 3, 2, 2));
        fonts.UseDevice(device, Atlas, new Rectangle(0, 0, AtlasSize, PictureRows));
    }

    public Texture2D Atlas { get; }
    public TextureRegion White { get; }

    public TextureRegion Get(Sprite sprite)
    {
        if (sprite.RendererData is TextureRegion cached && !cached.Texture.IsDisposed && cached.Texture.GraphicsDevice == _device)
            return cached;
        TextureRegion region;
        try
        {
            region = sprite.Picture is { } picture ? RenderOnce(sprite.Path, picture)
                : sprite.FilePath is { } file ? Own(LoadFile(file))
                : White;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException)
        {
            region = White; // a broken picture shows as a plain rectangle rather than stopping the frame
        }
        sprite.RendererData = region;
        return region;
    }

    TextureRegion RenderOnce(string path, Picture picture)
    {
        var key = (path, picture.Width, picture.Height);
        if (_byPath.TryGetValue(key, out var known) && !known.Texture.IsDisposed)
            return known;
        return _byPath[key] = Render(picture);
    }

    /// <summary>Pictures rendered so far in this window.</summary>
    public int RenderedPictures { get; private set; }

    TextureRegion Own(Texture2D texture)
    {
        _owned.Add(texture);
        return new TextureRegion(texture, texture.Bounds);
    }

    Texture2D LoadFile(string file)
    {
        using var stream = File.OpenRead(file);
        return Texture2D.FromStream(_device, stream, DefaultColorProcessors.PremultiplyAlpha);
    }

    TextureRegion Render(Picture picture)
    {
        RenderedPictures++;
        var count = picture.Width * picture.Height;
        var rgba = PictureRasterizer.Rasterize(picture, Scratch(ref _rgba, count * 4));
        var pixels = Scratch(ref _pixels, count);
        for (var i = 0; i < count; i++)
            pixels[i] = Color.FromNonPremultiplied(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]);
        var texts = picture.Elements.OfType<PictureText>().ToList();
        if (texts.Count > 0)
            pixels = DrawTexts(picture, pixels, texts);
        if (Place(picture.Width, picture.Height) is { } at)
        {
            Atlas.SetData(0, at, pixels, 0, count);
            return new TextureRegion(Atlas, at);
        }
        var own = new Texture2D(_device, picture.Width, picture.Height);
        own.SetData(0, null, pixels, 0, count);
        return Own(own);
    }

    // A card face is over 85 KB of pixels: fresh arrays for each would go to the large-object heap, whose
    // growth brings full collections in the middle of a game as new faces turn up. One set is reused.
    byte[]? _rgba;
    Color[]? _pixels, _readBack;

    static T[] Scratch<T>(ref T[]? buffer, int length)
    {
        if (buffer is null || buffer.Length < length)
            buffer = new T[length];
        return buffer;
    }

    /// <summary>Shelf packing with a gap of two pixels, so that neighbours never bleed into each other.</summary>
    Rectangle? Place(int w, int h)
    {
        const int gap = 2;
        if (w + gap > AtlasSize) return null;
        if (_shelfX + w + gap > AtlasSize)
        {
            _shelfX = 0;
            _shelfY += _shelfHeight + gap;
            _shelfHeight = 0;
        }
        if (_shelfY + h > PictureRows) return null;
        var at = new Rectangle(_shelfX, _shelfY, w, h);
        _shelfX += w + gap;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return at;
    }

    // Text is drawn on the shapes in an off-screen target (the glyphs come from the atlas, which is why
    // the result is read back rather than drawn into the atlas directly).
    Color[] DrawTexts(Picture picture, Color[] shapesPixels, List<PictureText> texts)
    {
        var count = picture.Width * picture.Height;
        using var shapes = new Texture2D(_device, picture.Width, picture.Height);
        shapes.SetData(0, null, shapesPixels, 0, count);
        using var target = new RenderTarget2D(_device, picture.Width, picture.Height, false, SurfaceFormat.Color, DepthFormat.None);
        var previous = _device.GetRenderTargets();
        _device.SetRenderTarget(target);
        _device.Clear(Color.Transparent);
        using (var batch = new SpriteBatch(_device))
        {
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
            batch.Draw(shapes, Vector2.Zero, Color.White);
            foreach (var text in texts)
            {
                var font = _fonts.GetForDrawing(text.Size);
                var size = font.MeasureString(text.Text);
                var pos = new Vector2(text.Center.X - size.X / 2, text.Center.Y - font.LineHeight / 2f);
                font.DrawText(batch, text.Text, new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y)),
                    Color.FromNonPremultiplied(text.Color.R, text.Color.G, text.Color.B, text.Color.A));
            }
            batch.End();
        }
        _device.SetRenderTargets(previous);
        var result = Scratch(ref _readBack, count);
        target.GetData(result, 0, count);
        return result;
    }

    public void Dispose()
    {
        foreach (var t in _owned) t.Dispose();
        _owned.Clear();
        _byPath.Clear();
    }
}
