/*
 * Assembles the table's node tree under a single "Table" node and returns the controller that runs
 * it. Register ties this to the scene name, and Build does the work in a fixed order. Views come
 * first, since the controller takes them in its constructor; then the controller is handed back to
 * the views that query it. The chat comes after that because it needs the controller, and the
 * emoji and profile panels come last because they need the chat.
 */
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

    /// <summary>
    /// The services come through a function called inside the scene callback, so they are fetched
    /// when the scene is built, not when it is registered.
    /// </summary>
    public static void Register(SceneManager scenes, Func<GameSessionServices> services) =>
        scenes.Register(SceneName, scene => Build(scene, services()));

    public static GameController Build(Scene scene, GameSessionServices services)
    {
        var table = scene.Add(new Node("Table"));
        Stretch(table);
        TableFelt.Build(table);
        // Index i pairs a name with a side, so SlotSides needs an entry for each of SlotNames. All
        // four places are built even for two players: there the controller's slot 1 asks for
        // "player-3", index 2 here, which sits at the top, opposite the bottom seat.
        var seats = new PlayerUI[GameController.SlotNames.Length];
        for (var i = 0; i < GameController.SlotNames.Length; i++)
            seats[i] = PlayerUI.Build(table, GameController.SlotNames[i], SlotSides[i]);
        var centre = table.AddChild(new Node("HandUi") { SizeDelta = new Vector2(600, 160), AnchoredPosition = new Vector2(0, -20) });
        var middle = centre.AddComponent(new HandUiController());
        // Uses the same (0, -20) offset as HandUi, so the two stay aligned only if they are moved
        // together.
        var deck = table.AddChild(new Node("DealingDeck") { SizeDelta = new Vector2(84, 120), AnchoredPosition = new Vector2(0, -20) });
        var dealing = deck.AddComponent(new CardDealingAnimationCentreDeck());
        var swap = table.AddChild(new Node("SwapUi"));
        Stretch(swap);
        var swapUi = swap.AddComponent(new CardSwappingUi());
        var request = table.AddChild(new Node("CardRequestPanel"));
        Stretch(request);
        var requestUi = request.AddComponent(new RequestCardUiHandler());
        // The round end's panels, later ones drawn over earlier ones: scores of each mode, the game's
        // winner, the win panel, the rematch vote.
        var scores = table.AddChild(new Node("ScorePanel"));
        Stretch(scores);
        var scoresUi = scores.AddComponent(new ScoresPanelUi());
        var teamScores = table.AddChild(new Node("ScorePanel2v2"));
        Stretch(teamScores);
        var teamScoresUi = teamScores.AddComponent(new ScorePanalUi2v2());
        var finalScores = ScoreFinalPanalUi.Build(table);
        var win = WinUIController.Build(table);
        var rematch = table.AddChild(new Node("RematchPanel"));
        Stretch(rematch);
        var rematchUi = rematch.AddComponent(new RematchPanalUI());
        var hint = HintPanel.Build(table);
        var gameUi = table.AddChild(new Node("GameUi")).AddComponent(new GameUi());
        var views = new TableViews
        {
            Seats = seats,
            Middle = middle,
            DealingDeck = dealing,
            Swap = swapUi,
            Rematch = rematchUi,
            Scores = scoresUi,
            TeamScores = teamScoresUi,
            FinalScores = finalScores,
            Win = win,
            GameUi = gameUi,
        };
        var controller = table.AddChild(new Node("GameController")).AddComponent(new GameController(services, views));
        // The views that ask the table are given it here, before their first frame.
        foreach (var seat in seats)
            seat.Table = controller;
        middle.Table = controller;
        requestUi.Table = controller;
        hint.Table = controller;
        gameUi.Table = controller;
        dealing.Bind(services.EventCannon, services.Sounds);
        var chat = table.AddChild(new Node("TableChat")).AddComponent(new Social.TableChat(controller, services));
        FirebaseChatUIController.Build(table, chat);
        EmojiUIController.Build(table, chat, private2v2: false);
        EmojiUIController.Build(table, chat, private2v2: true);
        PlayerProfilePanelHandler.Build(table, seats, chat);
        return controller;
    }

    /// <summary>
    /// Anchors the node to its parent's opposite corners, (0,0) and (1,1), with no size added, so
    /// it covers the parent whatever its size.
    /// </summary>
    static void Stretch(Node n)
    {
        n.AnchorMin = Vector2.Zero;
        n.AnchorMax = Vector2.One;
        n.SizeDelta = Vector2.Zero;
    }
}
