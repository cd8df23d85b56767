using Ascent.Engine.Hosting;

namespace Ascent.Game.Menus;

/// <summary>
/// The main menu's review request after a player's third game, until the player has said OK once
/// ("RatePopUp" = 1); closing it otherwise asks again next time.
/// </summary>
public sealed class ReviewRequestTask(AppHost host, Func<int> gamesPlayed, Action startReview) : PopupTask
{
    public const string RatedKey = "RatePopUp";
    public const string Title = "Tarvik Pro";
    public const string Text = "Lojtare te Tarvik Pro, faleminderit per vleresimin tuaj dhe qe zgjidhni kete loje per tu argetuar. Nese e pelqeni lojen dhe do te donit te permiresohej akoma me shume, ju lutemi vleresojeni lojen me 5 yje ne Play Store ose App Store. Ju faleminderit !";

    public ShowInfoPopupTask? Shown { get; private set; }

    public override void Process()
    {
        if (host.Settings.HasKey(RatedKey) || gamesPlayed() <= 2)
        {
            Complete();
            return;
        }
        Shown = new ShowInfoPopupTask(new InfoPopupData(Title, Text, "OK", buttonCallBack: pressed =>
        {
            if (pressed != PressedButtonType.Yes)
                return;
            host.Settings.SetInt(RatedKey, 1);
            host.Settings.Flush();
            startReview();
        })) { Host = host };
        Shown.SetCompletionCallback(_ => Complete());
        Shown.Process();
    }
}
