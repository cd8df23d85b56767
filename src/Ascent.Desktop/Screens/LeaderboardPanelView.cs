/*
 * Builds the leaderboard view and connects its nodes to a TournamentPanel component on the view's
 * root. Build places the tabs across the top, the player's own figures at the left, and the
 * countdown and ranking list at the right, then passes Row as the template from which ranking rows
 * are made. The Help button is wired here directly: its click calls Show on the popup made by
 * InfoPopup, which starts hidden. TrophyColour supplies the medal colours for both the player's
 * figures and the rows, so the two agree.
 */
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using static Ascent.Desktop.Screens.MenuWidgets;

namespace Ascent.Desktop.Screens;

/// <summary>Builds the leaderboard view: five tabs, the player's figures, the countdown and the ranking list.</summary>
static class LeaderboardPanelView
{
    static readonly Color TabUnselected = new(24, 96, 62);
    static readonly Color TabSelected = new(240, 190, 60);
    static readonly Color TabUnselectedStrip = new(8, 40, 26);
    static readonly Color ListColour = new(0, 0, 0, 60);
    /// <summary>
    /// Row places its children by fixed numbers up to 766 + 48 = 814, so a narrower list needs new
    /// positions there too.
    /// </summary>
    const float ListWidth = 820;

    public static Node Build()
    {
        var (view, back) = FullScreenView("LeaderboardPanel", "Leaderboard");
        // The order matters twice: the tabs are handed to TournamentPanel by index, and an index
        // of 3 or more makes a board tab. Tabs are 160 wide at steps of 170, so the last one spans
        // 900 to 1060.
        var tabs = new[] { ("btn_defaultTournament", "Tournament"), ("btn_soloTournament", "Solo"), ("btn_2v2Tournament", "2 v 2"), ("btn_trophiesTournament", "Trophies"), ("btn_crownTournament", "Crowns") }
            .Select((t, i) => Tab(view, t.Item1, t.Item2, 220 + i * 170, i >= 3)).ToArray();

        var me = view.AddChild(new Image("PlayerFigures") { Color = ListColour }).SetRect(30, 210, 370, 490);
        // Adds a caption and its value on one line but returns just the value label, the part that
        // changes. The value ends at 220 + 134 = 354, leaving 16 to the panel's edge.
        Label Figure(string name, string caption, float y)
        {
            AddText(me, name + "Label", caption, 16, y, 200, 36, 22);
            return AddText(me, name, "0", 220, y, 134, 36, 24, HorizontalAlignment.Right);
        }
        var playerName = AddText(me, "PlayerName", "", 16, 10, 338, 44, 28);
        var score = Figure("PlayerScore", "Score", 64);
        var crowns = Figure("crownsCount", "Crowns", 108);
        var trophies = Figure("trophiesCount", "Trophies", 152);
        var points = Figure("points", "Tournament points", 196);
        var solo = Figure("soloPoints", "Solo points", 240);
        var twoVTwo = Figure("twoVtwoPoints", "2 v 2 points", 284);
        // Gold, silver, bronze is the order in which _Trophies receives the count labels. The
        // boxes start at 16, 132 and 248, and the last also ends at 354.
        var medals = new[] { ("Gold", TrophyColour(TrophyKind.Gold)), ("Silver", TrophyColour(TrophyKind.Silver)), ("Bronze", TrophyColour(TrophyKind.Bronze)) }
            .Select((m, i) =>
            {
                var place = me.AddChild(new Image(m.Item1 + "Trophies") { Color = m.Item2 }).SetRect(16 + i * 116, 340, 106, 44);
                return place.AddChild(new Label("Count", "0") { FontSize = 24, Color = ButtonText, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch();
            }).ToArray();

        AddText(view, "EndsInLabel", "Ends in", 420, 200, 120, 40, 22);
        // Filled in the order of the array below, tens before units for days, hours and minutes,
        // and read back by index when the panel is created. Reordering the array would put digits
        // in the wrong fields.
        var digits = new List<Label>();
        foreach (var (name, x) in new[] { ("DayFirstDigit", 550f), ("DayLastDigit", 580f), ("HoursFirstDigit", 640f), ("HoursLastDigit", 670f), ("MinutesFirstDigit", 730f), ("MinutesLastDigit", 760f) })
            digits.Add(AddText(view, name, "0", x, 200, 28, 40, 30, HorizontalAlignment.Center));
        // The units fit between the pairs of digits: the day digits end at 580 + 28 = 608, "d"
        // spans 610 to 634 and the hours begin at 640.
        AddText(view, "DaysUnit", "d", 610, 200, 24, 40, 20);
        AddText(view, "HoursUnit", "h", 700, 200, 24, 40, 20);
        AddText(view, "MinutesUnit", "m", 790, 200, 24, 40, 20);

        var list = view.AddChild(new ScrollView("scrollRect") { Color = ListColour }).SetRect(420, 250, ListWidth, 450);
        // This text and the loading text share one rectangle, so they can be read just one at a
        // time. Both belong to the view and not to the list's content, so they neither scroll nor
        // count as rows.
        var noPlayers = AddText(view, "noPlayerText", "No players yet", 420, 420, ListWidth, 48, 26, HorizontalAlignment.Center);
        var spinner = AddText(view, "loadingSpinner", "Loading…", 420, 420, ListWidth, 48, 26, HorizontalAlignment.Center);

        var panel = new TournamentPanel
        {
            btn_defaultTournament = tabs[0],
            btn_soloTournament = tabs[1],
            btn_2v2Tournament = tabs[2],
            btn_trophiesTournament = tabs[3],
            btn_crownTournament = tabs[4],
            scrollRect = list,
            rowTemplate = Row,
            noPlayerText = noPlayers,
            loadingSpinner = spinner,
            DayFirstDigit = digits[0],
            DayLastDigit = digits[1],
            HoursFirstDigit = digits[2],
            HoursLastDigit = digits[3],
            MinutesFirstDigit = digits[4],
            MinutesLastDigit = digits[5],
            PlayerName = playerName,
            PlayerScore = score,
            crownsCount = crowns,
            trophiesCount = trophies,
            points = points,
            soloPoints = solo,
            twoVtwoPoints = twoVTwo,
            _Trophies = medals,
        };
        view.AddComponent(panel).BackButton = back;
        var info = AddButton(view, "btn_tournamentInfo", "?  Help", 1080, 84, 140, 48);
        // Created after everything else in the view, so the popup is the last child and its
        // dimming covers the tabs and the list.
        var popup = InfoPopup(view);
        info.Clicked += popup.Show;
        return view;
    }

    /// <summary>
    /// Says the same as EnglishHelp, so the two must be changed together. Either text has to fit
    /// the 680 by 300 box in InfoPopup at font size 24.
    /// </summary>
    public const string AlbanianHelp =
        "Turnetë zgjasin për një kohë të caktuar. Çdo fitore në një lojë turneu ju sjell pikë, " +
        "dhe kur mbaron koha, lojtarët më të mirë fitojnë trofe ari, argjendi dhe bronzi.\n\n" +
        "Solo dhe 2 kundër 2 kanë renditjet e tyre. Tabelat e Trofeve dhe të Kurorave mbajnë " +
        "trofetë dhe kurorat e fituara në të gjitha turnetë.";

    /// <summary>
    /// The \n\n makes the blank line between the paragraphs; other line ends come from word
    /// wrapping in the label.
    /// </summary>
    public const string EnglishHelp =
        "Tournaments run for a set time. Every win in a tournament game earns you points, " +
        "and when the time is up the best players win gold, silver and bronze trophies.\n\n" +
        "Solo and 2 v 2 have their own rankings. The Trophies and Crowns boards keep the " +
        "trophies and crowns won in every tournament.";

    /// <summary>
    /// Builds the help popup with both languages present at once and returns the component whose
    /// Show opens it. The dimmed root stretches over the whole view, and the card with the texts
    /// and buttons lies on it.
    /// </summary>
    static TournamentInfoPopUp InfoPopup(Node view)
    {
        var root = view.AddChild(new Image("TournamentInfoPopUp") { Color = new Color(0, 0, 0, 150) }).Stretch();
        root.AddComponent(new MenuKeyScope());
        var card = root.AddChild(new Image("Panel") { Color = new Color(245, 240, 228), SizeDelta = new(760, 420) });
        // Both translations get the same rectangle, so the popup has to show one label and hide
        // the other.
        Label Text(string name, string text) =>
            card.AddChild(new Label(name, text) { FontSize = 24, Color = new Color(40, 40, 40), WordWrap = true, RaycastTarget = false }).SetRect(40, 90, 680, 300);
        card.AddChild(new Label("Title", "Tournaments") { FontSize = 34, Color = new Color(30, 30, 30), WordWrap = false, RaycastTarget = false }).SetRect(40, 24, 400, 50);
        var popup = root.AddComponent(new TournamentInfoPopUp
        {
            AlbaniaTranslation = Text("AlbaniaTranslation", AlbanianHelp),
            EnglishTranslation = Text("EnglishTranslation", EnglishHelp),
            btn_albania = AddButton(card, "btn_albania", "AL", 460, 24, 76, 48),
            btn_english = AddButton(card, "btn_english", "EN", 548, 24, 76, 48),
            btn_close = AddButton(card, "btn_closeInfo", "✕", 660, 24, 60, 48),
        });
        // Hides the dimming and the card together, since the card is a child of this node. The
        // popup stays away until Help is pressed.
        root.SetActive(false);
        return popup;
    }

    // Tournament tabs: an unselected and a selected strip along the bottom, and the caption (scaled when chosen).
    // Board tabs: one strip, shown when chosen.
    static Button Tab(Node parent, string name, string caption, float x, bool board)
    {
        var tab = parent.AddChild(new Button(name) { Color = TabUnselected }).SetRect(x, 148, 160, 46);
        Image Strip(string stripName, Color colour)
        {
            var strip = tab.AddChild(new Image(stripName) { Color = colour, RaycastTarget = false }).Stretch(top: 42);
            return strip;
        }
        // A tournament tab ends up with the children Unselected, Selected and Text, a board tab
        // with Selected and Text, so the caption's child index differs between the two kinds.
        if (!board)
            Strip("Unselected", TabUnselectedStrip);
        Strip("Selected", TabSelected);
        // The tournament captions are drawn scaled (0.8/0.9 for the default tab, 0.5/0.7 for the others): sized so that both read.
        var fontSize = board ? 28 : name == "btn_defaultTournament" ? 30 : 46;
        // With the scales above, the default tab's 30 is drawn at 24 or 27 and the others' 46 at
        // 23 or about 32, close to the 28 of the board tabs. The pivot in the middle lets a
        // caption grow evenly to all sides.
        tab.AddChild(new Label("Text", caption) { FontSize = fontSize, Color = TextColour, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false, Pivot = new(0.5f, 0.5f) }).Stretch();
        return tab;
    }

    /// <summary>
    /// Bronze has no arm of its own: it takes the last one, as would any further kind added to the
    /// enum.
    /// </summary>
    static Color TrophyColour(TrophyKind kind) => kind switch
    {
        TrophyKind.Gold => new Color(230, 190, 40),
        TrophyKind.Silver => new Color(196, 196, 206),
        _ => new Color(190, 120, 60),
    };

    /// <summary>
    /// Makes one ranking row without a parent and with empty texts. The row image is also the
    /// cell's background.
    /// </summary>
    static PlayerCellData Row()
    {
        var row = new Image("PlayerCell");
        // Texts sit at 8 with a height of 48, in line with the picture, so the contents suit a row
        // 64 high.
        Label Text(Node parent, string name, float x, float width, HorizontalAlignment align) =>
            parent.AddChild(new Label(name, "") { FontSize = 24, Color = Color.White, HorizontalAlignment = align, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).SetRect(x, 8, width, 48);
        var rank = Text(row, "Rank", 10, 76, HorizontalAlignment.Center);
        var disc = row.AddChild(new Image("Picture") { Color = new Color(60, 120, 90), RaycastTarget = false }).SetRect(92, 8, 48, 48);
        var initial = disc.AddChild(new Label("Initial", "") { FontSize = 24, Color = Color.White, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch();
        var name = Text(row, "Name", 152, 290, HorizontalAlignment.Left);
        var score = Text(row, "Score", 450, 110, HorizontalAlignment.Right);
        var places = new List<(Node, Label)>();
        // Three places at 574, 638 and 702, each 56 wide with gaps of 8, ending at 758 before the
        // crown at 766. They get no colour here, because ShowTrophyKind sets it by kind.
        for (var i = 0; i < 3; i++)
        {
            var place = row.AddChild(new Image("Trophy" + i) { RaycastTarget = false }).SetRect(574 + i * 64, 14, 56, 36);
            // The pair keeps a place together with its own count label, so a place and its number
            // can be handled as one.
            places.Add((place, place.AddChild(new Label("Count", "") { FontSize = 20, Color = ButtonText, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch()));
        }
        var crown = row.AddChild(new Image("Crown") { Color = new Color(150, 90, 200), RaycastTarget = false }).SetRect(766, 14, 48, 36);
        var crowns = crown.AddChild(new Label("Count", "") { FontSize = 20, Color = Color.White, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, RaycastTarget = false }).Stretch();
        // ShowTrophyKind receives a plain Node and casts it to Image. That holds because the loop
        // above creates each place as an Image; a place of another type would throw
        // InvalidCastException.
        return row.AddComponent(new PlayerCellData
        {
            background = row,
            pictureDisc = disc,
            pictureInitial = initial,
            rankText = rank,
            nameText = name,
            scoreText = score,
            trophyPlaces = places,
            crownPlace = crown,
            crownCount = crowns,
            ShowTrophyKind = (place, kind) => ((Image)place).Color = TrophyColour(kind),
        });
    }
}
