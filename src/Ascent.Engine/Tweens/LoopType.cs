namespace Ascent.Engine.Tweens;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Back and forth: every second loop runs backwards.</summary>
    Yoyo,
}
