/*
 * Hosts the menu screen machinery for tests without the real scenes. The constructor builds the
 * shared components in a first scene and runs one frame. Tests then reach them through static
 * Instance properties, so a fixture has to exist before those are read and is disposed when the
 * test ends.
 */
using System.Numerics;
using Ascent.Engine.Hosting;
using Ascent.Engine.Ui;
using Ascent.Game.Content;
using Ascent.Game.Menus;
using Ascent.Game.Online;
using Ascent.Game.Shell;

namespace Ascent.Game.Tests.Menus;

/// <summary>An app host whose first scene holds the persistent screen machinery, as the intro scene does.</summary>
sealed class MenuFixture : IDisposable
{
    readonly GameHost _g;

    public MenuFixture(string? dataRoot = null)
    {
        _g = new GameHost(scene =>
        {
            SoundBank.Register(scene.Host.Resources);
            GlobalCanvas.Create(scene);
            Ascent.Game.TableUi.TutorialHandler.Create(scene);
            scene.Add(new Node("Services")).AddComponent(new PopupQueue());
            scene.Add(new Node("Events")).AddComponent(new SystemEventCannon());
            scene.Add(new Node("Sound")).AddComponent(new SoundManager());
            scene.Add(new Node("Views")).AddComponent(new ViewManager());
            scene.Add(new Node("Switch")).AddComponent(new SceneSwitchManager());
        }, dataRoot);
        Host.RunFrame();
        // Empty builders give scene switches a target to open without building the real screens.
        Host.Scenes.Register("MainMenu", _ => { });
        Host.Scenes.Register("LoginScene", _ => { });
    }

    public AppHost Host => _g.Host;
    public string DataRoot => _g.DataRoot;
    public GlobalCanvas Canvas => GlobalCanvas.Instance!;
    public PopupQueue Queue => PopupQueue.Instance!;

    public void TapOn(Node node)
    {
        // Layout is brought up to date first, since the bounds of a node just added or moved could
        // be stale. The centre is then multiplied by the scale factor to turn layout units into
        // input coordinates.
        Host.Screen.UpdateLayout();
        var c = node.WorldBounds.Center;
        Host.Input.Tap(new Vector2(c.X, c.Y) * Host.Screen.ScaleFactor);
    }

    public void Dispose() => _g.Dispose();
}
