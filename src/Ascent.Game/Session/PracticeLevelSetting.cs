using Ascent.Engine.Storage;
using Ascent.Rules.Levels;

namespace Ascent.Game.Session;

/// <summary>The practice level the player chose last, kept in the local settings.</summary>
public static class PracticeLevelSetting
{
    public const string Key = "PracticeLevel";

    /// <summary>The stored level; Easy when none is stored or the stored value names no level.</summary>
    public static Level Load(LocalSettings settings)
    {
        var value = settings.GetInt(Key, (int)Level.Easy);
        return Enum.IsDefined(typeof(Level), value) ? (Level)value : Level.Easy;
    }

    public static void Save(LocalSettings settings, Level level)
    {
        settings.SetInt(Key, (int)level);
        settings.Flush();
    }

    /// <summary>The next level in the menu's cycle: Easy, Normal, Hard, Easy …</summary>
    public static Level Next(Level level) => level switch
    {
        Level.Easy => Level.Normal,
        Level.Normal => Level.Hard,
        _ => Level.Easy,
    };
}
