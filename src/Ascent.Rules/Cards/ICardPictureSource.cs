namespace Ascent.Rules.Cards;

/// <summary>Loads a picture by resource path; the engine's resources implement it.</summary>
public interface ICardPictureSource
{
    object? LoadPicture(string resourcePath);
}
