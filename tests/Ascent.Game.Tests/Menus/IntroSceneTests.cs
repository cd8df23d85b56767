using Ascent.Engine.Hosting;
using Ascent.Game.Menus;
using Ascent.Game.Shell;

namespace Ascent.Game.Tests.Menus;

public class IntroSceneTests
{
    [Fact]
    public void The_intro_scene_runs_the_start_up_tasks_and_shows_their_progress()
    {
        var root = Path.Combine(Path.GetTempPath(), "ascent-game-tests", Guid.NewGuid().ToString("N"));
        using var host = new AppHost(new AppHostOptions { DataRoot = root });
        host.Settings.SetInt(GlobalGameManager.CurrentGameCategoryKey, (int)GameCategory.Casual);
        host.Scenes.Register("IntroScene", IntroSceneUiController.Build);
        host.Scenes.Load("IntroScene");
        host.RunFrame();
        using var scope = host.Enter();
        var intro = IntroSceneUiController.Instance!;
        Assert.True(GlobalCanvas.Instance!.IsSmallScreenSpinnerShown || intro.IsComplete);
        host.Advance(1);
        Assert.True(intro.IsComplete);
        Assert.Equal(100, intro.Progress);
        Assert.Equal(GameCategory.Casual, intro.GameManager!.CurrentGameCategory);
        Assert.False(GlobalCanvas.Instance.IsSmallScreenSpinnerShown);
        Assert.False(host.Scenes.Active!.Root.Find("Background/LoginPanel")!.ActiveSelf);
        Assert.NotNull(PopupQueue.Instance);
        Assert.NotNull(TaskQueue.Instance);
        Assert.Empty(host.Errors);
    }
}
