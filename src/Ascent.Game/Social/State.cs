namespace Ascent.Game.Social;

/// <summary>A friend relation as seen from the entry's owner. <see cref="Rejected"/> and <see cref="None"/> are never stored.</summary>
public enum State
{
    Send = 0,
    Recived = 1,
    Friend = 2,
    Rejected = 3,
    Block = 4,
    ForceBlock = 5,
    None = 6,
}
