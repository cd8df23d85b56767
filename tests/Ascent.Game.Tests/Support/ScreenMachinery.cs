using Ascent.Game.Content;
using Ascent.Game.Menus;
using Ascent.Game.Session;

namespace Ascent.Game.Tests.Support;

/// <summary>
/// Gives a test table the app's own screen machinery in place of the recorders: the persistent popup
/// queue, canvas and sound manager the intro scene places, with the app's sounds and icons.
/// </summary>
public static class ScreenMachinery
{
    public static void Install(TableSeat seat)
    {
        var host = seat.Player.Host;
        host.Pump(() =>
        {
            SoundBank.Register(host.Resources);
            IconPictures.Register(host.Resources);
            EmojiPictures.Register(host.Resources);
            IntroSceneUiController.PlacePersistentObjects(host.Scenes.Persistent);
        });
        host.RunFrame();
        var s = seat.Services;
        seat.Services = new GameSessionServices(s.Network, s.IndexHandler, s.GameManager, s.User, s.EventCannon)
        {
            Results = s.Results,
            GamesPlayed = s.GamesPlayed,
            GameRecord = s.GameRecord,
            Friends = s.Friends,
            ChatRestriction = s.ChatRestriction,
            Presence = s.Presence,
            Popups = PopupQueue.InstanceIn(host) ?? throw new InvalidOperationException("no popup queue"),
            Canvas = GlobalCanvas.InstanceIn(host),
            Sounds = SoundManager.InstanceIn(host),
            DealRandom = s.DealRandom,
            Practice = s.Practice,
            Log = s.Log,
            GoToMainMenu = s.GoToMainMenu,
        };
    }

    /// <summary>The info popups on the seat's screen, the one shown first.</summary>
    public static List<InfoPopup> OpenPopups(this TableSeat seat) =>
        GlobalCanvas.InstanceIn(seat.Player.Host)!.GetPopupsContainer().Children
            .Where(n => n.ActiveInHierarchy && !n.IsDestroyed)
            .Select(n => n.GetComponent<InfoPopup>()!)
            .Where(p => p is not null)
            .ToList();

    public static IEnumerable<string> PopupTitles(this TableSeat seat) => seat.OpenPopups().Select(p => p.Title.Text);

    /// <summary>The names of the sounds the seat's host played, in order.</summary>
    public static List<string> SoundsPlayed(this TableSeat seat) =>
        ((Ascent.Engine.Audio.SilentAudioBackend)seat.Player.Host.Audio.Backend).Played.Select(p => p.Clip.Name).ToList();
}
