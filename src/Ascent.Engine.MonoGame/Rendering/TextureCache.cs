using Ascent.Engine.MonoGame.Text;
using Ascent.Engine.Resources;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Ascent.Engine.MonoGame.Rendering;

/// <summary>Textures for sprites: pictures drawn by code are rendered once, files are read once.</summary>
public sealed class TextureCache : IDisposable
{
    readonly GraphicsDevice _device;
    readonly FontLibrary _fonts;
    readonly List<Texture2D> _owned = new();

    public TextureCache(GraphicsDevice device, FontLibrary fonts)
    {
        _device = device;
        _fonts = fonts;
        White = new Texture2D(device, 1, 1);
        White.SetData([Color.White]);
        _owned.Add(White);
    }

    public Texture2D White { get; }

    public Texture2D Get(Sprite sprite)
    {
        if (sprite.RendererData is Texture2D { IsDisposed: false } cached && cached.GraphicsDevice == _device)
            return cached;
        Texture2D texture;
        try
        {
            texture = sprite.Picture is { } picture ? Render(picture)
                : sprite.FilePath is { } file ? LoadFile(file)
                : White;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException)
        {
            texture = White; // a broken picture shows as a plain rectangle rather than stopping the frame
        }
        if (!ReferenceEquals(texture, White))
            _owned.Add(texture);
        sprite.RendererData = texture;
        return texture;
    }

    Texture2D LoadFile(string file)
    {
        using var stream = File.OpenRead(file);
        var texture = Texture2D.FromStream(_device, stream, DefaultColorProcessors.PremultiplyAlpha);
        return texture;
    }

    Texture2D Render(Picture picture)
    {
        var rgba = PictureRasterizer.Rasterize(picture);
        var pixels = new Color[picture.Width * picture.Height];
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = Color.FromNonPremultiplied(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]);
        var shapes = new Texture2D(_device, picture.Width, picture.Height);
        shapes.SetData(pixels);
        var texts = picture.Elements.OfType<PictureText>().ToList();
        if (texts.Count == 0)
            return shapes;

        var target = new RenderTarget2D(_device, picture.Width, picture.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        var previous = _device.GetRenderTargets();
        _device.SetRenderTarget(target);
        _device.Clear(Color.Transparent);
        using (var batch = new SpriteBatch(_device))
        {
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
            batch.Draw(shapes, Vector2.Zero, Color.White);
            foreach (var text in texts)
            {
                var font = _fonts.Get(text.Size);
                var size = font.MeasureString(text.Text);
                var pos = new Vector2(text.Center.X - size.X / 2, text.Center.Y - font.LineHeight / 2f);
                font.DrawText(batch, text.Text, new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y)),
                    Color.FromNonPremultiplied(text.Color.R, text.Color.G, text.Color.B, text.Color.A));
            }
            batch.End();
        }
        _device.SetRenderTargets(previous);
        shapes.Dispose();
        return target;
    }

    public void Dispose()
    {
        foreach (var t in _owned) t.Dispose();
        _owned.Clear();
    }
}
