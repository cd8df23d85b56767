using System.Numerics;
using Ascent.Engine.Ui;

namespace Ascent.Engine.Resources;

/// <summary>One drawing step of a <see cref="Picture"/>.</summary>
public abstract record PictureElement;

/// <summary>A filled rectangle with rounded corners and an optional outline.</summary>
public sealed record PictureRect(UiRect Bounds, Color Fill, float CornerRadius = 0, Color Stroke = default, float StrokeWidth = 0) : PictureElement;

public sealed record PictureEllipse(UiRect Bounds, Color Fill) : PictureElement;

/// <summary>Text centred on a point, drawn by the renderer with the UI font.</summary>
public sealed record PictureText(string Text, Vector2 Center, float Size, Color Color) : PictureElement;
