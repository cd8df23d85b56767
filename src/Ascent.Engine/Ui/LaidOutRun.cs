namespace Ascent.Engine.Ui;

/// <summary>A styled piece of one line, placed inside the label's rectangle (top-left of the text).</summary>
public readonly record struct LaidOutRun(string Text, float X, float Y, float Size, Color Color, float Width);
