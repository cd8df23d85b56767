using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;

namespace Ascent.Game.Menus;

/// <summary>
/// Holds the templates of the popups made at run time: the info popup here, and the name, pending-game
/// and tournament-reward popups, which their own screens register.
/// </summary>
public sealed class DynamicResourceProvider : PersistentSingleton<DynamicResourceProvider>
{
    public Func<InfoPopup> infoPopupTemplate { get; set; } = InfoPopup.CreateTemplate;
    public Func<Node>? namePopupTemplate { get; set; }
    public Func<Node>? pendingGamePopupTemplate { get; set; }
    public Func<Node>? tournamentRewardPopupTemplate { get; set; }
}
