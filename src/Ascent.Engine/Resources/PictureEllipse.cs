/*
 * Records an ellipse that fills its bounds, without an outline.
 */
using Ascent.Engine.Ui;

namespace Ascent.Engine.Resources;

public sealed record PictureEllipse(UiRect Bounds, Color Fill) : PictureElement;
