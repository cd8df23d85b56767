using Ascent.Engine.Hosting;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Menus;

/// <summary>Shows an info popup from the queue; the button pressed goes to the data's callback before the popup closes.</summary>
public sealed class ShowInfoPopupTask(InfoPopupData data) : PopupTask
{
    public InfoPopupData Data { get; } = data;
    public InfoPopup? Popup { get; private set; }

    /// <summary>The host whose canvas shows the popup; the current host when not set.</summary>
    public AppHost? Host { get; init; }

    public override void Process()
    {
        var host = Host ?? AppHost.Current;
        var canvas = host is null ? null : GlobalCanvas.InstanceIn(host);
        if (host is null || canvas is null)
        {
            host?.Logger.LogError("No global canvas to show the popup '{Title}' on", Data.title);
            Complete();
            return;
        }
        SoundManager.InstanceIn(host)?.PlaySfx(SfxSoundType.PopUp);
        var popup = (DynamicResourceProvider.InstanceIn(host)?.infoPopupTemplate ?? InfoPopup.CreateTemplate)();
        Popup = popup;
        canvas.GetPopupsContainer().AddChild(popup.Node);
        popup.Node.SetActive(true);
        popup.Setup(Data, pressed =>
        {
            Data.buttonCallBack?.Invoke(pressed);
            Complete();
            popup.Hide();
        });
        popup.Show();
    }
}
