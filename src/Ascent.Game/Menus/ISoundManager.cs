namespace Ascent.Game.Menus;

/// <summary>The sounds the table asks for by name.</summary>
public interface ISoundManager
{
    void PlaySound(string name);
}
