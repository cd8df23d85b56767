using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Ascent.Engine.MonoGame.Rendering;

/// <summary>A sprite's pixels on the device: a texture and the rectangle of it that holds them.</summary>
public readonly record struct TextureRegion(Texture2D Texture, Rectangle Source);
