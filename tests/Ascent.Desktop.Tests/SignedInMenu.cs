/*
 * Brings a windowless app host to the main menu, so that menu tests can start from there. Open
 * creates the session, presses the guest button, answers the name popup and returns once the lobby
 * can be used; the lookups for nodes, views and popups then work on what is on screen. Session is
 * null until Open assigns it, so Seed and the lobby check depend on that call. Disposal ends the
 * session before its host, then removes the data folder.
 */
using System.Text.Json.Nodes;
using Ascent.Backend.Database;
using Ascent.Desktop.Screens;
using Ascent.Engine.Hosting;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Desktop.Tests;

/// <summary>An app host without a window on its embedded server, signed in as a new guest and in the main menu.</summary>
sealed class SignedInMenu : IAsyncDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("ascent-menu-").FullName;

    public SignedInMenu() => Host = new AppHost(new AppHostOptions { Name = "menu", DataRoot = m_dir });

    public AppHost Host { get; }
    public AppSession Session { get; private set; } = null!;

    public bool RunUntil(Func<bool> done, double realSeconds = 30) =>
        HostFrames.RunUntil(Host, done, realSeconds);

    /// <summary>Writes to the embedded server's database as its operators would.</summary>
    public void Seed(string path, string json) => Session.Connection.EmbeddedBackend!.Database.SetTrusted(DbPath.Parse(path), JsonNode.Parse(json));

    /// <param name="beforeStart">Runs once the embedded server exists, before the app starts.</param>
    public SignedInMenu Open(Action? beforeStart = null)
    {
        // Session is assigned before beforeStart runs, so the callback can already call Seed,
        // which goes through it.
        var session = Session = new AppSession(Host, null, NullLoggerFactory.Instance);
        beforeStart?.Invoke();
        Host.Pump(session.Start);
        Assert.True(RunUntil(() => Host.Scenes.Active?.Name == AppSession.LoginSceneName), "no login screen");
        Host.Pump(() => Named<Button>("btn_Guest").Click());
        Assert.True(RunUntil(() => session.Factory?.NamePopup is not null), "no name popup for the new player");
        var popup = session.Factory!.NamePopup!;
        Host.Pump(() =>
        {
            // Six hex digits of a new GUID make a name clash between guests unlikely.
            popup.socialIdField.Text = "menu_" + Guid.NewGuid().ToString("N")[..6];
            popup.OnYesButtonPressed();
        });
        Assert.True(RunUntil(() => InLobbyMenu), "never reached the lobby");
        return this;
    }

    /// <summary>
    /// The scene being active is not enough: the casual button must also accept clicks, or a test's
    /// first press could be lost.
    /// </summary>
    public bool InLobbyMenu => Session.IsReady && Host.Scenes.Active?.Name == AppSession.StartSceneName
        && Host.Scenes.Active.Root.FindDescendant("btn_Casual") is Button { Interactable: true };

    public T Named<T>(string name) where T : Node => Assert.IsType<T>(Host.Scenes.Active!.Root.FindDescendant(name), exactMatch: false);

    public ViewManager Views => ViewManager.InstanceIn(Host)!;

    public GlobalCanvas Canvas => GlobalCanvas.InstanceIn(Host)!;

    /// <summary>The popup of that kind on screen, if any.</summary>
    public T? OpenPopup<T>() where T : class =>
        Canvas.GetPopupsContainer().Children.Where(c => c.ActiveSelf && !c.IsDestroyed).Select(c => c.GetComponent<T>()).FirstOrDefault(p => p is not null);

    public async ValueTask DisposeAsync()
    {
        if (Session is not null)
            await Session.DisposeAsync();
        Host.Dispose();
        // Deleting the folder is best effort, so a file still in use does not fail the test.
        try { Directory.Delete(m_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
