using System.Numerics;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.TableUi;

namespace Ascent.Game.Session;

/// <summary>Builds the game scene: the felt, the four seat places, the table centre, the panels and the table's controller.</summary>
public static class GameScene
{
    public const string SceneName = "NetworkGameScene";

    /// <summary>The side of each seat place, in <see cref="GameController.SlotNames"/> order.</summary>
    public static readonly SeatSide[] SlotSides = [SeatSide.Bottom, SeatSide.Right, SeatSide.Top, SeatSide.Left];

    public static void Register(SceneManager scenes, Func<GameSessionServices> services) =>
        scenes.Register(SceneName, scene => Build(scene, services()));

    public static GameController Build(Scene scene, GameSessionServices services)
    {
        var table = scene.Add(new Node("Table"));
        Stretch(table);
        TableFelt.Build(table);
        for (var i = 0; i < GameController.SlotNames.Length; i++)
            PlayerUI.Build(table, GameController.SlotNames[i], SlotSides[i]);
        var centre = table.AddChild(new Node("HandUi") { SizeDelta = new Vector2(600, 160), AnchoredPosition = new Vector2(0, -20) });
        centre.AddComponent(new HandUiController());
        var deck = table.AddChild(new Node("DealingDeck") { SizeDelta = new Vector2(84, 120), AnchoredPosition = new Vector2(0, -20) });
        deck.AddComponent(new CardDealingAnimationCentreDeck());
        var swap = table.AddChild(new Node("SwapUi"));
        Stretch(swap);
        swap.AddComponent(new CardSwappingUi());
        var request = table.AddChild(new Node("CardRequestPanel"));
        Stretch(request);
        request.AddComponent(new RequestCardUiHandler());
        // The round end's panels, later ones drawn over earlier ones: scores of each mode, the game's
        // winner, the win panel, the rematch vote.
        var scores = table.AddChild(new Node("ScorePanel"));
        Stretch(scores);
        scores.AddComponent(new ScoresPanelUi());
        var teamScores = table.AddChild(new Node("ScorePanel2v2"));
        Stretch(teamScores);
        teamScores.AddComponent(new ScorePanalUi2v2());
        ScoreFinalPanalUi.Build(table);
        WinUIController.Build(table);
        var rematch = table.AddChild(new Node("RematchPanel"));
        Stretch(rematch);
        rematch.AddComponent(new RematchPanalUI());
        HintPanel.Build(table);
        table.AddChild(new Node("GameUi")).AddComponent(new GameUi());
        var controller = table.AddChild(new Node("GameController")).AddComponent(new GameController(services));
        var chat = table.AddChild(new Node("TableChat")).AddComponent(new Social.TableChat(controller, services));
        FirebaseChatUIController.Build(table, chat);
        EmojiUIController.Build(table, chat, private2v2: false);
        EmojiUIController.Build(table, chat, private2v2: true);
        return controller;
    }

    static void Stretch(Node n)
    {
        n.AnchorMin = Vector2.Zero;
        n.AnchorMax = Vector2.One;
        n.SizeDelta = Vector2.Zero;
    }
}
