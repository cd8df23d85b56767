/*
 * Shows one of two translated help texts and lets the player switch between them. Select is the
 * single place that sets the texts and the button fading, so the two stay in step. The back
 * handler lives only while the panel is enabled: OnEnable registers it and OnDisable disposes it.
 */
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;

namespace Ascent.Game.Menus;

/// <summary>The help about tournaments, in Albanian or English; the chosen language's button is drawn faded.</summary>
public sealed class TournamentInfoPopUp : Behaviour
{
    public const float SelectedAlpha = 144f / 255f;

    public Node AlbaniaTranslation { get; init; } = null!;
    public Node EnglishTranslation { get; init; } = null!;
    public Button btn_albania { get; init; } = null!;
    public Button btn_english { get; init; } = null!;
    public Button? btn_close { get; init; }

    IDisposable? m_back;

    protected override void Start()
    {
        btn_albania.Clicked += () => Select(albanian: true);
        btn_english.Clicked += () => Select(albanian: false);
        if (btn_close is not null)
            btn_close.Clicked += Hide;
        // Chosen in Start and not in OnEnable, so reopening the panel keeps the language picked
        // last.
        Select(albanian: true);
    }

    public void Show() => Node.SetActive(true);

    public void Hide() => Node.SetActive(false);

    protected override void OnEnable() => m_back = Host.Input.AddBackHandler(() =>
    {
        // False tells the caller that back was not used here; true follows only after the panel
        // has hidden itself.
        if (!Node.ActiveInHierarchy)
            return false;
        Hide();
        return true;
    });

    protected override void OnDisable()
    {
        m_back?.Dispose();
        m_back = null;
    }

    public void Select(bool albanian)
    {
        AlbaniaTranslation.SetActive(albanian);
        EnglishTranslation.SetActive(!albanian);
        btn_albania.Alpha = albanian ? SelectedAlpha : 1f;
        btn_english.Alpha = albanian ? 1f : SelectedAlpha;
    }
}
