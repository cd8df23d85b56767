using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.TableUi;

namespace Ascent.Game.Session;

/// <summary>Builds the game scene: the four seat places, the table centre, the panels and the table's controller.</summary>
public static class GameScene
{
    public const string SceneName = "NetworkGameScene";

    public static void Register(SceneManager scenes, Func<GameSessionServices> services) =>
        scenes.Register(SceneName, scene => Build(scene, services()));

    public static GameController Build(Scene scene, GameSessionServices services)
    {
        var table = scene.Add(new Node("Table"));
        foreach (var name in GameController.SlotNames)
            PlayerUI.Build(table, name);
        table.AddChild(new Node("HandUi")).AddComponent(new HandUiController());
        table.AddChild(new Node("SwapUi")).AddComponent(new CardSwappingUi());
        table.AddChild(new Node("RematchPanel")).AddComponent(new RematchPanalUI());
        table.AddChild(new Node("ScorePanel")).AddComponent(new ScoresPanelUi());
        table.AddChild(new Node("DealingDeck")).AddComponent(new CardDealingAnimationCentreDeck());
        table.AddChild(new Node("GameUi")).AddComponent(new GameUi());
        return table.AddChild(new Node("GameController")).AddComponent(new GameController(services));
    }
}
