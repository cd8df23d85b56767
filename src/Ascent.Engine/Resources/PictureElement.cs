namespace Ascent.Engine.Resources;

/// <summary>One drawing step of a <see cref="Picture"/>.</summary>
public abstract record PictureElement;
