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

    (string Scene, string Breadcrumb, double SpinnerSeconds)? m_held;
    bool m_holding;

    public void SwitchToLoginScene() => Switch(LoginScene, "OnSwitchLoginScene", 0.1);

    public void SwitchToMainMenuScene() => Switch(MainMenuScene, "SwitchToMainMenuScene", 0.01);

    /// <summary>
    /// Keeps the scene while a table the start-up knows nothing of is up (practice while the server cannot
    /// be reached): a switch asked for meanwhile waits, the last one wins, until <see cref="Release"/>.
    /// </summary>
    public void Hold() => m_holding = true;

    /// <summary>Ends <see cref="Hold"/>; makes the switch that waited, if any, and says whether there was one.</summary>
    public bool Release()
    {
        m_holding = false;
        if (m_held is not { } held)
            return false;
        m_held = null;
        Switch(held.Scene, held.Breadcrumb, held.SpinnerSeconds);
        return true;
    }

    public bool IsHolding => m_holding;

    void Switch(string scene, string breadcrumb, double spinnerSeconds)
    {
        if (m_holding)
        {
            Host.Logger.LogInformation("{Breadcrumb} waits until the table is left", breadcrumb);
            m_held = (scene, breadcrumb, spinnerSeconds);
            return;
        }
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
