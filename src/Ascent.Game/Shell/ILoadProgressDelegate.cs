namespace Ascent.Game.Shell;

/// <summary>Told by the loading chain how far start-up has come.</summary>
public interface ILoadProgressDelegate
{
    /// <summary>Progress from 0 to 100.</summary>
    void UpdateProgress(float percentage);

    void AllTaskComplete();
}
