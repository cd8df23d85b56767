using Ascent.Engine.Ui;

namespace Ascent.Engine.Resources;

/// <summary>A filled rectangle with rounded corners and an optional outline.</summary>
public sealed record PictureRect(UiRect Bounds, Color Fill, float CornerRadius = 0, Color Stroke = default, float StrokeWidth = 0) : PictureElement;
