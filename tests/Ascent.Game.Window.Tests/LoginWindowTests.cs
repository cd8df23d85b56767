/*
 * Builds the login scene in a host of its own, without the full app, and draws it in a real
 * 1280x720 window. The test thread drives the host and its input, while creating, drawing,
 * capturing and disposing the window all go through GraphicsThread. The first half checks the
 * sign-in buttons and records the choices made by click and key; the second puts the name popup on
 * top, provokes a refusal and checks that keys no longer reach the login screen. The list of
 * choices is shared by both halves, so its count carries over.
 */
using Ascent.Engine.Hosting;
using Ascent.Engine.Input;
using Ascent.Engine.MonoGame.Text;
using Ascent.Engine.MonoGame.Windowing;
using Ascent.Engine.Ui;
using Ascent.Game.Content;
using Ascent.Game.Menus;
using Ascent.Game.Records;
using Ascent.Game.Shell;
using static Ascent.Game.Window.Tests.WindowFrame;

namespace Ascent.Game.Window.Tests;

/// <summary>The login screen and the name popup drawn in a real window, with their keys.</summary>
public class LoginWindowTests
{
    /// <summary>
    /// The same library serves the text measurer and the window, so captions are measured with the
    /// fonts they are drawn with.
    /// </summary>
    static readonly Lazy<FontLibrary> s_fonts = new(() => new FontLibrary());

    static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");

    [Fact]
    public async Task The_login_screen_shows_guest_facebook_and_google_and_the_name_popup_over_it()
    {
        Directory.CreateDirectory(Shots);
        var data = Directory.CreateTempSubdirectory("ascent-login-window-").FullName;
        using var host = new AppHost(new AppHostOptions { DataRoot = data, TextMeasurer = new FontTextMeasurer(s_fonts.Value) });
        var chosen = new List<LoginType>();
        // Assigned by the scene's builder during the load below, so it must not be read before
        // that load has run.
        LoginScene screen = null!;
        host.Scenes.Register(LoginScene.SceneName, scene =>
        {
            IntroSceneUiController.PlacePersistentObjects(scene);
            screen = LoginScene.Build(scene, chosen.Add);
        });
        host.Pump(() => host.Scenes.Load(LoginScene.SceneName));
        host.RunFrames(2);
        AppWindow window = null!;
        await GraphicsThread.Run(() =>
        {
            window = new AppWindow(host, s_fonts.Value, new WindowOptions { Title = "Ascent login test", Width = 1280, Height = 720 });
            window.RunOneFrame();
        });
        try
        {
            // Draws a fresh frame and copies its pixels in one work item, so nothing else can draw
            // in between. It blocks on Result and would hang if called from the graphics thread
            // itself, which would then wait for its own queue.
            WindowFrame Capture() => GraphicsThread.Run(() => { window.RunOneFrame(); var (p, w, h) = window.Capture(); return new WindowFrame(p, w, h); }).Result;

            // The guest and the desktop's provider buttons are shown; the iOS group with Apple is not.
            Assert.True(screen.LinkOptionForGuest.ActiveInHierarchy && screen.LinkOptionForAndriod.ActiveInHierarchy);
            Assert.False(screen.LinkOptionForIOS.ActiveInHierarchy);
            await GraphicsThread.Run(() => window.SaveScreenshot(Path.Combine(Shots, "login.png")));
            var frame = Capture();
            foreach (var button in new[] { screen.btn_Guest, screen.btn_FacebookForAndroid, screen.btn_GoogleLoginAndroid })
            {
                var r = button.WorldBounds;
                Assert.InRange(r.Bottom, 0, 720);
                // Well over half of the area must have the button's colour, leaving room for
                // caption and edges: a 300x60 button needs more than 10,800 matching pixels.
                Assert.True(frame.Count(r, c => Near(c, button.Color)) > r.Width * r.Height * 0.6f, $"{button.Name} is not drawn");
                var label = button.FindDescendant<Label>("Text")!;
                Assert.True(frame.Count(r, c => Near(c, label.Color, 40)) > 150, $"{button.Name}'s caption is not drawn");
            }

            // Clicks and keys choose the sign-in.
            host.Pump(() => screen.btn_GoogleLoginAndroid.Click());
            // Enter stands for the guest and F for Facebook. Both are sent before a single frame,
            // so the expected list also proves that they are handled in order, after the click.
            host.Input.KeyDown(Key.Enter);
            host.Input.KeyDown(Key.F);
            host.RunFrame();
            Assert.Equal([LoginType.Google, LoginType.Guest, LoginType.Facebook], chosen);

            // The name popup over the login screen, with a refusal in red.
            ShowSocialIDPopupTask task = null!;
            host.Pump(() =>
            {
                // The callback reports success at once, so no server is needed.
                task = new ShowSocialIDPopupTask(new SocialIdManager(), (_, done) => done(true));
                PopupQueue.InstanceIn(host)!.AddTask(task);
            });
            // The queue shows the popup during a frame; only then is the task's Popup set for the
            // lines below.
            host.RunFrame();
            var popup = task.Popup!;
            // The hyphen makes the name unacceptable, while the accented letter exercises text
            // input beyond ASCII. Characters arrive one by one, as from a keyboard.
            foreach (var c in "ab-cdë")
                host.Input.TextInput(c);
            host.Pump(() => popup.YesButton.Click());
            host.RunFrames(2);
            Assert.Equal("Only the UnderScore allowed", popup.ErrorMsg.Text);
            await GraphicsThread.Run(() => window.SaveScreenshot(Path.Combine(Shots, "name-popup.png")));
            var named = Capture();
            var panel = (Image)popup.Node.FindDescendant("Panel")!;
            // The share is lower than for the buttons because the field, the texts and the Create
            // button cover part of the panel.
            Assert.True(named.Count(panel.WorldBounds, c => Near(c, panel.Color)) > panel.WorldBounds.Width * panel.WorldBounds.Height * 0.4f, "the popup's panel");
            Assert.True(named.Count(popup.ErrorMsg.WorldBounds, c => c.R > 150 && c.G < 90 && c.B < 90) > 100, "the red refusal");
            Assert.True(named.Count(popup.socialIdField.WorldBounds, c => c.R < 60 && c.G < 60 && c.B < 60) > 100, "the typed text");
            Assert.True(named.Count(popup.YesButton.WorldBounds, c => Near(c, popup.YesButton.Color)) > 5000, "the Create button");
            // The keys under the popup do nothing.
            host.Input.KeyDown(Key.G);
            host.RunFrame();
            // Still the three choices made before the popup opened; a fourth would mean the key
            // reached the login screen underneath.
            Assert.Equal(3, chosen.Count);
        }
        finally
        {
            // The window is released on the thread that created it, and before the data folder is
            // removed.
            await GraphicsThread.Run(() => window.Dispose());
            Directory.Delete(data, recursive: true);
        }
    }
}
