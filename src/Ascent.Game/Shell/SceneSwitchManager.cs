using Ascent.Engine.Scenes;
using Ascent.Engine.Timing;
using Ascent.Game.Menus;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Shell;

/// <summary>Moves between the login and main-menu scenes behind a full-screen spinner, dropping queued popups.</summary>
public sealed class SceneSwitchManager : PersistentSingleton<SceneSwitchManager>
{
    public const string SWITCH_SCENE_SPINNER = "SWITCH_SCENE_SPINNER";
    public const string LoginScene = "LoginScene";
    public const string MainMenuScene = "MainMenu";

    public void SwitchToLoginScene() => Switch(LoginScene, "OnSwitchLoginScene", 0.1);

    public void SwitchToMainMenuScene() => Switch(MainMenuScene, "SwitchToMainMenuScene", 0.01);

    void Switch(string scene, string breadcrumb, double spinnerSeconds)
    {
        PopupQueue.InstanceIn(Host)?.ClearAllTasks();
        Host.Logger.LogInformation("{Breadcrumb}", breadcrumb);
        var canvas = GlobalCanvas.InstanceIn(Host);
        canvas?.ShowFullScreenSpinner(SWITCH_SCENE_SPINNER);
        // The wait starts once the new scene is in place.
        void Loaded(Scene _)
        {
            Host.Scenes.SceneLoaded -= Loaded;
            Invoke(nameof(Switch), spinnerSeconds, () => canvas?.HideFullScreenSpinner(SWITCH_SCENE_SPINNER), TimeKind.Real);
        }
        Host.Scenes.SceneLoaded += Loaded;
        Host.Scenes.Load(scene);
    }
}
