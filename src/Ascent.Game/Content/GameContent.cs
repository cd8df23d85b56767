using Ascent.Engine.Resources;

namespace Ascent.Game.Content;

/// <summary>All the content the app makes by code: card faces and backs, emoji, icons and sounds.</summary>
public static class GameContent
{
    public static void Register(ResourceLibrary resources)
    {
        CardPictures.Register(resources);
        EmojiPictures.Register(resources);
        IconPictures.Register(resources);
        SoundBank.Register(resources);
    }
}
