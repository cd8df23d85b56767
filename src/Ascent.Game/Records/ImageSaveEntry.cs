namespace Ascent.Game.Records;

/// <summary>One cached picture: its file and the device time it was written (ms since 1970, as text).</summary>
public sealed class ImageSaveEntry
{
    public string imagePath = "";
    public string imageRefreshedTimeStamp = "";
}
