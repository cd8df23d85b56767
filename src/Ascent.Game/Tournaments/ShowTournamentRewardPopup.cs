using Ascent.Engine.Hosting;
using Ascent.Game.Menus;

namespace Ascent.Game.Tournaments;

/// <summary>Shows the reward popup of a tournament type from the popup queue, when its condition holds.</summary>
public sealed class ShowTournamentRewardPopup(Func<bool> predicate, TournamentType type, TournamentResultManager results) : PopupTask
{
    public TournamentType Type { get; } = type;
    public TournamentRewardPopup? Popup { get; private set; }

    /// <summary>The host whose canvas shows the popup; the current host when not set.</summary>
    public AppHost? Host { get; init; }

    public override void Process()
    {
        var host = Host ?? AppHost.Current;
        var canvas = host is null ? null : GlobalCanvas.InstanceIn(host);
        if (!predicate() || canvas is null)
        {
            Complete();
            return;
        }
        SoundManager.InstanceIn(host!)?.PlaySfx(SfxSoundType.PopUp);
        var popup = TournamentRewardPopup.CreateTemplate();
        Popup = popup;
        canvas.GetPopupsContainer().AddChild(popup.Node);
        popup.Node.SetActive(true);
        popup.SetType(Type);
        popup.SetCloseCallback(Complete);
        popup.Initialise(results);
        popup.Show();
    }

    /// <summary>The three reward tasks the main menu queues, in their order.</summary>
    public static IEnumerable<ShowTournamentRewardPopup> ForMainMenu(TournamentResultManager results, AppHost? host = null)
    {
        foreach (var type in new[] { TournamentType.Trophies, TournamentType.Solo, TournamentType.TwovTwo })
            yield return new ShowTournamentRewardPopup(() => results.RewardAvailableForTournament(type), type, results) { Host = host };
    }
}
