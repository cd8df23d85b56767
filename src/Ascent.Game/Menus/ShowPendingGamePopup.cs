using Ascent.Engine.Hosting;

namespace Ascent.Game.Menus;

/// <summary>Shows the pending-game popup from the popup queue when the predicate holds, and finishes when it closes.</summary>
public sealed class ShowPendingGamePopup(Func<bool> predicate) : PopupTask
{
    public PendingGamePanel? Popup { get; private set; }

    /// <summary>The host whose canvas shows the popup; the current host when not set.</summary>
    public AppHost? Host { get; init; }

    public override void Process()
    {
        var host = Host ?? AppHost.Current;
        var canvas = host is null ? null : GlobalCanvas.InstanceIn(host);
        if (canvas is null || !predicate())
        {
            Complete();
            return;
        }
        SoundManager.InstanceIn(host!)?.PlaySfx(SfxSoundType.PopUp);
        var template = DynamicResourceProvider.InstanceIn(host!)?.pendingGamePopupTemplate;
        var popup = template?.Invoke().GetComponent<PendingGamePanel>() ?? PendingGamePanel.CreateTemplate();
        Popup = popup;
        canvas.GetPopupsContainer().AddChild(popup.Node);
        popup.SetCloseCallback(Complete);
        popup.Show();
    }
}
