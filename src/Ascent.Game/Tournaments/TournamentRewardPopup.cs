/*
 * Shows one finished tournament result and collects it when the player dismisses the popup.
 * CreateTemplate builds the node tree with the medals hidden; SetType must then come before
 * Initialise, which looks up the result for that type, turns on a medal and fills the texts. The
 * button, the back action and the Enter key all end in OnSubmitPressed, which hands the result's
 * key to TournamentResultManager and hides the popup. m_rewardItem holds the result still to be
 * collected and is null when there is none.
 */
using System.Globalization;
using Ascent.Engine.Input;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;

namespace Ascent.Game.Tournaments;

/// <summary>
/// The reward of a finished tournament: a medal for the top three of the trophies tournament, a crown for
/// the mode tournaments, the place and the score. Submitting collects the reward and closes the popup.
/// </summary>
public sealed class TournamentRewardPopup : BasicPopup
{
    Image m_goldWinPopup = null!;
    Image m_silverWinPopup = null!;
    Image m_brownWinPopup = null!;
    Image m_crownWinPopup = null!;
    Label m_rank = null!;
    Label m_score = null!;
    Button m_submitButton = null!;
    TournamentResultManager? m_results;
    TournamentRewardItem? m_rewardItem;
    TournamentType m_tournamentType;

    public Image GoldView => m_goldWinPopup;
    public Image SilverView => m_silverWinPopup;
    public Image BronzeView => m_brownWinPopup;
    public Image CrownView => m_crownWinPopup;
    public Label RankText => m_rank;
    public Label ScoreText => m_score;
    public Button SubmitButton => m_submitButton;
    public TournamentRewardItem? RewardItem => m_rewardItem;

    public static TournamentRewardPopup CreateTemplate()
    {
        var root = new Image("TournamentRewardPopup") { Color = new Color(0, 0, 0, 140) }.Stretch();
        var panel = root.AddChild(new Image("Panel") { Color = new Color(245, 240, 228), SizeDelta = new(560, 420) });
        Image Medal(string name, Color color)
        {
            var medal = panel.AddChild(new Image(name) { Color = color, SizeDelta = new(140, 140) });
            // The medals share one rectangle, centred in the 560 wide panel (210 + 140 + 210), and
            // start inactive because Initialise turns on one at most.
            medal.SetRect(210, 30, 140, 140);
            medal.SetActive(false);
            return medal;
        }
        var rank = panel.AddChild(new Label("Rank") { FontSize = 40, Color = new Color(30, 30, 30), HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false });
        rank.SetRect(20, 190, 520, 50);
        var score = panel.AddChild(new Label("Score") { FontSize = 30, Color = new Color(60, 60, 60), HorizontalAlignment = HorizontalAlignment.Center, WordWrap = false });
        score.SetRect(20, 250, 520, 40);
        var submit = panel.AddChild(new Button("SubmitButton") { Color = new Color(30, 120, 60) });
        submit.SetRect(170, 320, 220, 64);
        submit.AddChild(new Label("Label") { Text = "OK", FontSize = 28, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false }).Stretch();
        var popup = new TournamentRewardPopup
        {
            m_goldWinPopup = Medal("Gold", new Color(230, 190, 40)),
            m_silverWinPopup = Medal("Silver", new Color(190, 195, 200)),
            m_brownWinPopup = Medal("Bronze", new Color(176, 110, 60)),
            m_crownWinPopup = Medal("Crown", new Color(200, 60, 160)),
            m_rank = rank,
            m_score = score,
            m_submitButton = submit,
        };
        submit.Clicked += popup.OnSubmitPressed;
        root.AddComponent(popup);
        return popup;
    }

    public void SetType(TournamentType type) => m_tournamentType = type;

    public void Initialise(TournamentResultManager results)
    {
        m_results = results;
        // GetTournamentReward falls back to a result of another type, so this check must come
        // first to keep such a result from appearing under this type's medal.
        if (!results.RewardAvailableForTournament(m_tournamentType))
            return;
        m_rewardItem = results.GetTournamentReward(m_tournamentType);
        if (m_rewardItem is null)
            return;
        // Rank decides only for Trophies: rank 2 shows silver and rank 4 no medal, while rank 4 in
        // Solo still shows the crown.
        var medal = m_tournamentType != TournamentType.Trophies ? m_crownWinPopup : m_rewardItem.Rank switch
        {
            1 => m_goldWinPopup,
            2 => m_silverWinPopup,
            3 => m_brownWinPopup,
            _ => null,
        };
        medal?.SetActive(true);
        m_rank.Text = "#" + m_rewardItem.Rank.ToString(CultureInfo.InvariantCulture);
        m_score.Text = m_rewardItem.m_score.ToString(CultureInfo.InvariantCulture);
    }

    public void OnSubmitPressed()
    {
        // The popup closes without waiting for the removal; if that fails, the manager still holds
        // the result.
        if (m_rewardItem is { } item && m_results is { } results)
            results.OnRewardCollected(item.ResultKey);
        // Cleared so that a second submit cannot request the same removal again.
        m_rewardItem = null;
        Hide();
    }

    public override void OnBackPressed() => OnSubmitPressed();

    protected override void OnEnable()
    {
        base.OnEnable();
        // Paired with the removal in OnDisable; without it the input's event would keep calling a
        // disabled popup.
        Host.Input.KeyPressed += OnKey;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Host.Input.KeyPressed -= OnKey;
    }

    void OnKey(Key key)
    {
        if (key != Key.Enter || !Node.ActiveInHierarchy)
            return;
        // The click runs later than the key event, when the popup may already be hidden or
        // destroyed, so its state is checked again before the button is pressed.
        Host.Post(() =>
        {
            if (!Node.IsDestroyed && Node.ActiveInHierarchy)
                m_submitButton.Click();
        });
    }
}
