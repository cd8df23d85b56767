/*
 * Puts the name popup on the global canvas when the popup queue runs the task. Process resolves a
 * host and its canvas, takes the popup from the resource provider's template or else builds the
 * default one, and wires its closing to Complete. Without a host or a canvas the task completes at
 * once, so the caller's callback does not run.
 */
using Ascent.Engine.Hosting;
using Ascent.Game.Records;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Menus;

/// <summary>Shows the name popup from the queue; on closing the task completes, then the pressed button goes to the data's callback.</summary>
public sealed class ShowSocialIDPopupTask(SocialIdManager socialIds, Action<string, Action<bool>> updatePlayerName, Action<PressedButtonType>? created = null) : PopupTask
{
    public InfoPopupData Data { get; } = new("Username", "Vendos një emër në lojë", "Create", disableOnInteraction: true,
        buttonCallBack: created);

    public SocialIDPopup? Popup { get; private set; }

    public AppHost? Host { get; init; }

    public override void Process()
    {
        var host = Host ?? AppHost.Current;
        var canvas = host is null ? null : GlobalCanvas.InstanceIn(host);
        if (host is null || canvas is null)
        {
            host?.Logger.LogError("No global canvas to show the name popup on");
            Complete();
            return;
        }
        var template = DynamicResourceProvider.InstanceIn(host)?.namePopupTemplate;
        var popup = template?.Invoke().GetComponent<SocialIDPopup>() ?? SocialIDPopup.CreateTemplate();
        Popup = popup;
        canvas.GetPopupsContainer().AddChild(popup.Node);
        popup.Node.SetActive(true);
        // Setup's callback only records the button here and the close callback reads it later,
        // which puts Complete ahead of the data's callback. It stays null when the popup closes
        // without a press, and then Complete alone runs.
        PressedButtonType? pressed = null;
        popup.SetCloseCallback(() =>
        {
            Complete();
            if (pressed is { } p)
                Data.buttonCallBack?.Invoke(p);
        });
        popup.Setup(Data, socialIds, updatePlayerName, p => pressed = p);
        popup.Show();
    }
}
