namespace Ascent.Engine.Ui;

/// <summary>A piece of text with one style; null style values take the label's own.</summary>
public readonly record struct TextRun(string Text, Color? Color, float? Size);
