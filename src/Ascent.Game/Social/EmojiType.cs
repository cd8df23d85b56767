namespace Ascent.Game.Social;

/// <summary>The emoji of the table; the name of a value is the emoji's name and its picture "Emoji/" + name.</summary>
public enum EmojiType
{
    Smile = 0,
    Wink = 1,
    Sad = 2,
    Angry = 3,
    Laughter = 4,
    ThumbsUp = 5,
    Care = 6,
    Cool = 7,
    Detective = 8,
    Kiss = 9,
    Unimpressed = 10,
    Beautiful = 11,
    PlaySingle = 12,
    PlayDouble = 13,
}
