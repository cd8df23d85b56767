/*
 * Paints a node tree in up to two walks over it. Draw updates the layout, lets FindBackdrop look
 * for the last opaque flat fill over the whole window, clears to its colour, and has DrawNode
 * paint the nodes after it. The walks share only the running number in _order, so both must visit
 * and skip nodes alike. Painting goes through one deferred SpriteBatch, which is ended and begun
 * again around clip changes and radial fans, as these alter device state or draw without the
 * batch. Matrices and alpha are passed down from parent to child.
 */
using Ascent.Engine.Hosting;
using Ascent.Engine.MonoGame.Text;
using Ascent.Engine.Ui;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EColor = Ascent.Engine.Ui.Color;
using NVector2 = System.Numerics.Vector2;
using NMatrix = System.Numerics.Matrix3x2;

namespace Ascent.Engine.MonoGame.Rendering;

/// <summary>
/// Draws a host's node tree in window pixels: images (tinted, sprite-swapped, filled), texts with the
/// UI font, input carets, clipping for viewports, and alpha multiplied down the tree.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    readonly GraphicsDevice _device;
    readonly FontLibrary _fonts;
    readonly SpriteBatch _batch;
    readonly BasicEffect _effect;
    /// <summary>
    /// Culling is off because a radial fan's triangles wind one way when filling clockwise and the
    /// other way when not; with culling, one of the two would vanish.
    /// </summary>
    readonly RasterizerState _scissorOn = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    /// <summary>
    /// The bottom entry is the whole viewport and the top one is in force. Each pushed rectangle is
    /// already cut to the one below it, so the top alone is enough for the scissor test.
    /// </summary>
    readonly Stack<Rectangle> _clips = new();
    bool _begun;

    public UiRenderer(GraphicsDevice device, FontLibrary fonts)
    {
        _device = device;
        _fonts = fonts;
        _batch = new SpriteBatch(device);
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true };
        Textures = new TextureCache(device, fonts);
    }

    public TextureCache Textures { get; }

    /// <summary>Nodes drawn in the last frame (for benchmarks and checks).</summary>
    public int DrawnNodes { get; private set; }

    /// <summary>
    /// Used when no backdrop is found or SkipCoveredLayers is off. Only R, G and B reach the
    /// device.
    /// </summary>
    public EColor ClearColor { get; set; } = new(18, 60, 40);

    /// <summary>
    /// Skip what lies under the last opaque flat fill that covers the whole window, and clear to its
    /// colour instead: menus stack full-window backgrounds, and with a software rasterizer every
    /// covered layer costs as much as a visible one. Off only to compare against the plain drawing.
    /// </summary>
    public bool SkipCoveredLayers { get; set; } = true;

    /// <summary>Pictures and texts of the last frame left out under a covering fill, the fill included.</summary>
    public int HiddenNodes { get; private set; }

    // Draw order of the node being visited, and of the backdrop (nothing before it is drawn).
    int _order;
    /// <summary>
    /// Numbers start at 0, so -1 means that no node counts as covered.
    /// </summary>
    int _backdropOrder = -1;

    public void Draw(AppHost host)
    {
        // Has to come first: both walks read the nodes' matrices and rectangles.
        host.Screen.UpdateLayout();
        DrawnNodes = 0;
        HiddenNodes = 0;
        _clips.Clear();
        _clips.Push(_device.Viewport.Bounds);
        // The root matrix takes layout units to window pixels: with a scale factor of 1.5, a point
        // at 100 lands on pixel 150.
        var toPixels = NMatrix.CreateScale(host.Screen.ScaleFactor);
        var clear = ClearColor;
        _backdropOrder = -1;
        if (SkipCoveredLayers)
        {
            _order = 0;
            foreach (var top in host.Screen.TopLevelNodes())
                FindBackdrop(top, toPixels, 1f, ref clear);
        }
        _device.Clear(new Microsoft.Xna.Framework.Color(clear.R, clear.G, clear.B));
        // Starts again at 0 so that each node gets the number FindBackdrop gave it.
        _order = 0;
        Begin();
        var realSeconds = host.Clock.RealTime.TotalSeconds;
        foreach (var top in host.Screen.TopLevelNodes())
            DrawNode(host, top, toPixels, 1f, realSeconds);
        End();
    }

    // Visits nodes in exactly the order and with the same skips as DrawNode; only subtrees outside any
    // clipping parent can hold a backdrop, as a clip never covers more than the window.
    void FindBackdrop(Node node, NMatrix parentToPixels, float parentAlpha, ref EColor clear)
    {
        // These tests must stay the same as those at the top of DrawNode. A node skipped in one
        // walk but numbered in the other would shift all later numbers, and the wrong nodes would
        // be left out.
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var alpha = parentAlpha * node.Alpha;
        if (alpha <= 0.001f) return;
        var m = node.LocalMatrix * parentToPixels;
        var order = _order++;
        // A later match overwrites an earlier one, so the topmost fill wins. With full-window
        // fills numbered 0 and 4, the backdrop becomes 4, nodes 0 to 4 are not painted, and
        // painting starts at 5.
        if (node is Image image && alpha >= 1f && CoversWindow(image, m))
        {
            clear = image is Button b ? b.CurrentColor : image.Color;
            _backdropOrder = order;
        }
        if (node.ClipChildren)
        {
            // Nothing in here is considered as a backdrop, but DrawNode will number these nodes,
            // so they still have to be counted.
            SkipOrders(node, alpha);
            return;
        }
        foreach (var child in node.Children)
            FindBackdrop(child, m, alpha, ref clear);
    }

    void SkipOrders(Node node, float parentAlpha)
    {
        foreach (var child in node.Children)
        {
            var alpha = parentAlpha * child.Alpha;
            if (!child.ActiveSelf || child.IsDestroyed || alpha <= 0.001f) continue;
            _order++;
            SkipOrders(child, alpha);
        }
    }

    /// <summary>
    /// True only if the image surely hides all that lies beneath. A sprite may have transparent
    /// pixels, so it disqualifies the image, as do a translucent colour and a partial fill. Without
    /// rotation or skew, two opposite corners are enough to compare with the window.
    /// </summary>
    bool CoversWindow(Image image, NMatrix m)
    {
        var sprite = image is Button b ? b.CurrentSprite : image.Sprite;
        var color = image is Button bc ? bc.CurrentColor : image.Color;
        if (sprite is not null || color.A != 255 || m.M12 != 0 || m.M21 != 0) return false;
        if (image.FillMethod != FillMethod.None && image.FillAmount < 1) return false;
        var r = image.LocalRect;
        var a = NVector2.Transform(new NVector2(r.X, r.Y), m);
        var c = NVector2.Transform(new NVector2(r.Right, r.Bottom), m);
        var window = _device.Viewport.Bounds;
        return MathF.Min(a.X, c.X) <= window.Left && MathF.Min(a.Y, c.Y) <= window.Top
            && MathF.Max(a.X, c.X) >= window.Right && MathF.Max(a.Y, c.Y) >= window.Bottom;
    }

    /// <summary>
    /// The scissor rectangle is read when the deferred batch is sent, at End. A clip change
    /// therefore goes End, change the stack, Begin; otherwise sprites already queued would be cut
    /// by the new clip.
    /// </summary>
    void Begin()
    {
        _device.ScissorRectangle = _clips.Peek();
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _scissorOn);
        _begun = true;
    }

    void End()
    {
        if (!_begun) return;
        _batch.End();
        _begun = false;
    }

    void DrawNode(AppHost host, Node node, NMatrix parentToPixels, float parentAlpha, double realSeconds)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var alpha = parentAlpha * node.Alpha;
        if (alpha <= 0.001f) return;
        var m = node.LocalMatrix * parentToPixels;
        // Counts each node visited, covered or not, and also those that have no pixels of their
        // own.
        DrawnNodes++;
        // The backdrop itself is the clear colour; everything before it is hidden under it.
        var covered = _order++ <= _backdropOrder;
        if (covered && node is Image or Label)
            HiddenNodes++;
        // A covered node skips only its own painting. Its clip and children are still handled,
        // since a child can be numbered after the backdrop: if node 2 is covered and the backdrop
        // is its child 3, child 4 must still appear.
        switch (node)
        {
            case Image image when !covered:
                DrawImage(image, m, alpha);
                break;
            case Label label when !covered:
                DrawLabel(host, label, m, alpha);
                break;
        }

        var clipped = false;
        if (node.ClipChildren)
        {
            var r = node.LocalRect;
            var a = NVector2.Transform(new NVector2(r.X, r.Y), m);
            var b = NVector2.Transform(new NVector2(r.Right, r.Bottom), m);
            var rect = new Rectangle((int)MathF.Floor(MathF.Min(a.X, b.X)), (int)MathF.Floor(MathF.Min(a.Y, b.Y)),
                (int)MathF.Ceiling(MathF.Abs(b.X - a.X)), (int)MathF.Ceiling(MathF.Abs(b.Y - a.Y)));
            // A nested viewport can only narrow its parent's clip, never reach outside it.
            rect = Rectangle.Intersect(rect, _clips.Peek());
            End();
            _clips.Push(rect);
            Begin();
            clipped = true;
        }
        foreach (var child in node.Children)
            DrawNode(host, child, m, alpha, realSeconds);
        // Sends the children under their own clip before the parent's clip returns for the
        // siblings that follow.
        if (clipped)
        {
            End();
            _clips.Pop();
            Begin();
        }
        // The caret comes after the field's whole subtree in drawing order.
        if (_order > _backdropOrder && node is InputField { IsFocused: true } field && (int)(realSeconds * 2) % 2 == 0)
            DrawCaret(host, field, parentToPixels, alpha);
    }

    /// <summary>
    /// Splits a matrix into what SpriteBatch accepts. The row lengths are the scales and the first
    /// row's direction is the angle; this suits scaling and rotation, while skew has no place in
    /// the result.
    /// </summary>
    static (Vector2 Position, float Rotation, Vector2 Scale) Decompose(NMatrix m, NVector2 localPoint)
    {
        var p = NVector2.Transform(localPoint, m);
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        return (new Vector2(p.X, p.Y), MathF.Atan2(m.M12, m.M11), new Vector2(sx, sy));
    }

    /// <summary>
    /// BlendState.AlphaBlend expects colours already multiplied by their alpha. The node's alpha
    /// goes in first: A of 200 at alpha 0.5 gives 100.
    /// </summary>
    static Microsoft.Xna.Framework.Color Premultiplied(EColor c, float alpha) =>
        Microsoft.Xna.Framework.Color.FromNonPremultiplied(c.R, c.G, c.B, (int)MathF.Round(c.A * Math.Clamp(alpha, 0, 1)));

    void DrawImage(Image image, NMatrix m, float alpha)
    {
        var sprite = image is Button b ? b.CurrentSprite : image.Sprite;
        var color = image is Button bc ? bc.CurrentColor : image.Color;
        if (color.A == 0) return;
        var region = sprite is null ? Textures.White : Textures.Get(sprite);
        var texture = region.Texture;
        var full = region.Source;
        var rect = image.LocalRect;
        // Fits the picture inside the rectangle and centres it: a square picture in a 200 by 100
        // rectangle becomes 100 by 100, moved right by 50.
        if (image.PreserveAspect && sprite is not null && full.Height > 0 && rect.Height > 0)
        {
            var aspect = (float)full.Width / full.Height;
            var w = Math.Min(rect.Width, rect.Height * aspect);
            var h = w / aspect;
            rect = new UiRect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
        }
        var tint = Premultiplied(color, alpha);
        var fill = image.FillMethod == FillMethod.None ? 1 : image.FillAmount;
        if (fill <= 0) return;
        if (image.FillMethod == FillMethod.Radial360 && fill < 1)
        {
            DrawRadial(region, rect, m, fill, image.FillClockwise, tint);
            return;
        }
        var source = full;
        var drawRect = rect;
        if (image.FillMethod == FillMethod.Horizontal && fill < 1)
        {
            // The source is cut along with the target, so the picture is revealed rather than
            // squeezed. At least one pixel is kept, because the scale below divides by the source
            // width.
            source.Width = Math.Max(1, (int)(full.Width * fill));
            drawRect = rect with { Width = rect.Width * fill };
        }
        else if (image.FillMethod == FillMethod.Vertical && fill < 1)
        {
            // Vertical fills grow from the bottom.
            var h = Math.Max(1, (int)(full.Height * fill));
            source = new Rectangle(full.X, full.Bottom - h, full.Width, h);
            drawRect = new UiRect(rect.X, rect.Bottom - rect.Height * fill, rect.Width, rect.Height * fill);
        }
        var (pos, rot, scale) = Decompose(m, drawRect.Position);
        _batch.Draw(texture, pos, source, tint, rot, Vector2.Zero,
            new Vector2(scale.X * drawRect.Width / source.Width, scale.Y * drawRect.Height / source.Height), SpriteEffects.None, 0);
    }

    /// <summary>
    /// SpriteBatch draws only rectangles, so the pie shape is built as triangles and sent straight
    /// to the device. A quarter fill uses 16 of the 64 segments of a full turn.
    /// </summary>
    void DrawRadial(TextureRegion region, UiRect rect, NMatrix m, float fill, bool clockwise, Microsoft.Xna.Framework.Color tint)
    {
        var texture = region.Texture;
        var src = region.Source;
        // A fan from the centre, starting at twelve o'clock; points run along the rectangle's edge.
        var segments = Math.Max(2, (int)(64 * fill));
        var vertices = new VertexPositionColorTexture[(segments) * 3];
        var c = rect.Center;
        VertexPositionColorTexture V(NVector2 local)
        {
            // The texture position follows from where the point lies in the rectangle, then moves
            // into the region's part of the texture, which may be a shared atlas.
            var p = NVector2.Transform(local, m);
            var u = (local.X - rect.X) / rect.Width;
            var v = (local.Y - rect.Y) / rect.Height;
            var uv = new Vector2((src.X + u * src.Width) / texture.Width, (src.Y + v * src.Height) / texture.Height);
            return new VertexPositionColorTexture(new Vector3(p.X, p.Y, 0), tint, uv);
        }
        NVector2 Edge(float turn)
        {
            var angle = turn * MathF.Tau * (clockwise ? 1 : -1);
            // Y grows downwards, so turn 0 points up. The ray stops at the nearer side: in a 100
            // by 50 rectangle, turn 0 ends 25 above the centre and a clockwise turn of 0.25 ends
            // 50 to its right.
            var dir = new NVector2(MathF.Sin(angle), -MathF.Cos(angle));
            var tx = MathF.Abs(dir.X) < 1e-5f ? float.MaxValue : rect.Width / 2 / MathF.Abs(dir.X);
            var ty = MathF.Abs(dir.Y) < 1e-5f ? float.MaxValue : rect.Height / 2 / MathF.Abs(dir.Y);
            return c + dir * MathF.Min(tx, ty);
        }
        for (var i = 0; i < segments; i++)
        {
            vertices[i * 3] = V(c);
            vertices[i * 3 + 1] = V(Edge(fill * i / segments));
            vertices[i * 3 + 2] = V(Edge(fill * (i + 1) / segments));
        }
        // Sends the queued sprites first, so that the fan lands on top of what was drawn before
        // it.
        End();
        var vp = _device.Viewport;
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        // Maps vertex coordinates one to one to window pixels with the origin at the top left, as
        // SpriteBatch does.
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, 0, 1);
        _effect.Texture = texture;
        _device.BlendState = BlendState.AlphaBlend;
        _device.RasterizerState = _scissorOn;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserPrimitives(PrimitiveType.TriangleList, vertices, 0, segments);
        }
        Begin();
    }

    void DrawLabel(AppHost host, Label label, NMatrix m, float alpha)
    {
        var layout = label.Layout(host.TextMeasurer);
        var rect = label.LocalRect;
        foreach (var run in layout.Runs)
        {
            var (pos, rot, scale) = Decompose(m, new NVector2(rect.X + run.X, rect.Y + run.Y));
            var pixelSize = run.Size * scale.Y;
            var font = _fonts.GetForDrawing(pixelSize);
            // Glyphs exist only at whole sizes from 4 to 300, and this scale makes up the
            // difference: size 15 at scale 1.5 wants 22.5, gets the 22 font, and is stretched by
            // about 1.023. The rounding must match FontLibrary's.
            var fix = pixelSize / MathF.Round(Math.Clamp(pixelSize, 4, 300));
            // Upright text starts on a whole pixel to stay sharp; rotated text keeps its exact
            // position.
            var at = rot == 0 ? new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y)) : pos;
            font.DrawText(_batch, run.Text, at, Premultiplied(run.Color, alpha), rot, Vector2.Zero, new Vector2(fix * scale.X / scale.Y, fix));
        }
    }

    /// <summary>
    /// The matrix is built from the label up through the field, which is why the caller passes the
    /// matrix of the field's parent. DrawNode calls this during the first half of each second,
    /// which makes the caret blink.
    /// </summary>
    void DrawCaret(AppHost host, InputField field, NMatrix parentToPixels, float alpha)
    {
        var label = field.TextLabel;
        var m = label.LocalMatrix * field.LocalMatrix * parentToPixels;
        var rect = label.LocalRect;
        // The caret position is capped at the text's length, so a position past the end puts the
        // caret after the last character.
        var before = field.Text[..Math.Min(field.CaretPosition, field.Text.Length)];
        var x = host.TextMeasurer.Measure(before, label.FontSize).X;
        var h = host.TextMeasurer.LineHeight(label.FontSize);
        var top = rect.Y + (rect.Height - h) / 2;
        var (pos, rot, scale) = Decompose(m, new NVector2(rect.X + x + 1, top));
        var white = Textures.White;
        _batch.Draw(white.Texture, pos, white.Source, Premultiplied(label.Color, alpha), rot, Vector2.Zero,
            new Vector2(2 * scale.X / white.Source.Width, h * scale.Y / white.Source.Height), SpriteEffects.None, 0);
    }

    /// <summary>
    /// Releases what the constructor created; the device and the font library were passed in and
    /// stay with the caller.
    /// </summary>
    public void Dispose()
    {
        Textures.Dispose();
        _batch.Dispose();
        _effect.Dispose();
        _scissorOn.Dispose();
    }
}
