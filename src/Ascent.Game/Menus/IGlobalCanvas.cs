namespace Ascent.Game.Menus;

/// <summary>Spinners keyed by text, and the full-screen spinner.</summary>
public interface IGlobalCanvas
{
    void ShowSpinner(string key, string text);

    void HideSpinner(string key);

    void HideFullScreenSpinner();
}
