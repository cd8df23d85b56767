namespace Ascent.Game.Social;

/// <summary>
/// What a computer seat says when it empties its hand, from one uniform draw in [0, <see cref="Draws"/>):
/// 0 says nothing, 1 a laugh to everyone, 2 <see cref="EmojiType.Beautiful"/> to its teammate alone
/// (a seat without a teammate smiles to everyone instead).
/// </summary>
public static class ComputerEmoji
{
    public const int Draws = 3;

    public static (EmojiType Emoji, string Receiver)? Choose(int draw, string teammateId) => draw switch
    {
        1 => (EmojiType.Laughter, ""),
        2 when !string.IsNullOrEmpty(teammateId) => (EmojiType.Beautiful, teammateId),
        2 => (EmojiType.Smile, ""),
        _ => null,
    };
}
