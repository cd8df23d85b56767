/*
 * Checks when a score cell shows a photo and when it shows the player's initial. A local picture
 * server answers the photo requests, and its addresses reach the app through the backend's remote
 * config. SignedIn brings an app to the main menu, Cell builds a score cell in the active scene,
 * and the test then calls SetPicture with different ids. A second world without those config
 * entries covers the case where no address is given.
 */
using System.Text.Json.Nodes;
using Ascent.Backend.Database;
using Ascent.Backend.Server;
using Ascent.Game.Records;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Game.TableUi;

namespace Ascent.Game.Tests.Records;

/// <summary>A score cell's picture: the player's photo from the address the backend gives, or the initial.</summary>
public sealed class ProfilePictureTests : IAsyncLifetime
{
    PictureServer m_pictures = null!;

    public async ValueTask InitializeAsync() => m_pictures = await PictureServer.StartAsync();

    public ValueTask DisposeAsync() => m_pictures.DisposeAsync();

    static StartedApp SignedIn(StartupWorld world, string name)
    {
        var reply = world.Backend.Auth.SignInAnonymously();
        // A stored social id keeps the name popup from standing before the main menu.
        world.Backend.Database.SetTrusted(DbPath.Parse("PlayersSocialIDs/" + reply.User.UserId), JsonValue.Create("pic_" + name));
        new CredentialStore(world.DataRoot(name)).Set(StartupWorld.SessionKey, reply.Token);
        var app = world.Start(name);
        // Cell needs an active scene to build in, so the profile being ready is not enough.
        Assert.True(app.RunUntil(() => app.Factory.IsProfileReady && app.Scene == SceneSwitchManager.MainMenuScene), "the main menu never opened");
        return app;
    }

    static PlayerScoreCellUi Cell(StartedApp app) => app.Run(() => PlayerScoreCellUi.Build(app.Host.Scenes.Active!.Root, "cell", 400, 80));

    [Fact]
    public void The_photo_replaces_the_initial_once_it_arrives_and_without_an_address_the_initial_stays()
    {
        var options = new BackendOptions();
        // The {0} is appended outside Url so that it stays a plain placeholder, which is filled
        // with the escaped player id later.
        options.RemoteConfig[GameFactory.ProfilePictureEndpointKey] = m_pictures.Url("/p/") + "{0}/30";
        options.RemoteConfig[GameFactory.DefaultPictureUrlKey] = m_pictures.Url("/p/default/30");
        using var world = new StartupWorld(backendOptions: options);
        using var app = SignedIn(world, "photo");
        Assert.StartsWith(m_pictures.Url("/p/"), app.Factory.ProfilePictureEndpoint);
        var cell = Cell(app);
        // The id's slash is escaped into one path segment: unescaped, the picture route would not match.
        app.Run(() => cell.SetPicture("anna b/1", "Anna"));
        // The photo node must be both present and active; its existence alone would not show that
        // the picture is displayed.
        Assert.True(app.RunUntil(() => cell.playerImg.FindDescendant<Ascent.Engine.Ui.Image>(ProfilePicture.PhotoNodeName) is { ActiveSelf: true }), "the photo");
        var photo = cell.playerImg.FindDescendant<Ascent.Engine.Ui.Image>(ProfilePicture.PhotoNodeName)!;
        Assert.Equal(30, photo.Sprite!.Width);
        Assert.False(cell.playerInitial.ActiveSelf);

        // The cell reused for a player without an id shows the initial again.
        app.Run(() => cell.SetPicture("", "Ben"));
        // Nothing is awaited here: the initial must be back and the photo hidden as soon as
        // SetPicture returns.
        Assert.True(cell.playerInitial.ActiveSelf);
        Assert.False(photo.ActiveSelf);
        Assert.Equal("B", cell.playerInitial.Text);

        using var plain = new StartupWorld();
        using var other = SignedIn(plain, "initials");
        Assert.Equal("", other.Factory.ProfilePictureEndpoint);
        var stays = Cell(other);
        other.Run(() => stays.SetPicture("cleo", "Cleo"));
        // Settling first gives a wrongly started load the chance to show up before the photo node
        // is asserted absent.
        other.Settle();
        Assert.True(stays.playerInitial.ActiveSelf);
        Assert.Null(stays.playerImg.FindDescendant<Ascent.Engine.Ui.Image>(ProfilePicture.PhotoNodeName));
    }
}
