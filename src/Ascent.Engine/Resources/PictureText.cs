using System.Numerics;
using Ascent.Engine.Ui;

namespace Ascent.Engine.Resources;

/// <summary>Text centred on a point, drawn by the renderer with the UI font.</summary>
public sealed record PictureText(string Text, Vector2 Center, float Size, Color Color) : PictureElement;
