/*
 * Lists the ranking for the selected tab beside the player's figures and a countdown.
 * ResetAndLoadTournament clears the view and sets a flag, and the next Update calls LoadSelected,
 * which fetches the list through LoadList and builds the rows when it is ready. Tournament events
 * arrive through TournamentUpdate, which refreshes the figures or marks lists for a forced load.
 * Three tournament handlers serve five tabs, with HandlerFor choosing between them. The countdown
 * is worked out anew in each Update.
 */
using System.Globalization;
using System.Numerics;
using Ascent.Engine.Ui;
using Ascent.Game.Records;
using Ascent.Game.Shell;
using Ascent.Game.Tournaments;

namespace Ascent.Game.Menus;

/// <summary>
/// The leaderboard view: one tab per tournament type with its ranking, the player's own figures and the
/// countdown to the end of the running tournament. The trophies and crowns tabs list the all-time boards
/// and borrow the default and solo tournaments for the figures and the clock.
/// </summary>
public sealed class TournamentPanel : BasicMenu
{
    public const int TopPlayers = 100;

    public Button btn_defaultTournament { get; init; } = null!;
    public Button btn_soloTournament { get; init; } = null!;
    public Button btn_2v2Tournament { get; init; } = null!;
    public Button btn_trophiesTournament { get; init; } = null!;
    public Button btn_crownTournament { get; init; } = null!;
    public ScrollView scrollRect { get; init; } = null!;
    /// <summary>Makes one row, not yet in the list.</summary>
    public Func<PlayerCellData> rowTemplate { get; init; } = null!;
    public float RowHeight { get; init; } = 64;
    public Label noPlayerText { get; init; } = null!;
    public Node loadingSpinner { get; init; } = null!;
    public Label DayFirstDigit { get; init; } = null!;
    public Label DayLastDigit { get; init; } = null!;
    public Label HoursFirstDigit { get; init; } = null!;
    public Label HoursLastDigit { get; init; } = null!;
    public Label MinutesFirstDigit { get; init; } = null!;
    public Label MinutesLastDigit { get; init; } = null!;
    public Label PlayerName { get; init; } = null!;
    public Label PlayerScore { get; init; } = null!;
    public Label crownsCount { get; init; } = null!;
    public Label trophiesCount { get; init; } = null!;
    public Label points { get; init; } = null!;
    public Label soloPoints { get; init; } = null!;
    public Label twoVtwoPoints { get; init; } = null!;
    /// <summary>Gold, silver and bronze counts, when the layout has them.</summary>
    public IReadOnlyList<Label> _Trophies { get; init; } = [];

    TournamentType m_tournamentType = TournamentType.Default;
    /// <summary>
    /// Keyed by the enum member's name. Only Default, Solo and TwovTwo are entered, and a
    /// tournament the manager does not have is left out, so lookups must allow for a missing
    /// handler.
    /// </summary>
    readonly Dictionary<string, TournamentHandler> m_TournamentHandler = new(StringComparer.Ordinal);
    /// <summary>
    /// Replaced just before ready runs, so the rows are built from the answer that has just come
    /// in.
    /// </summary>
    List<TournamentPlayerData> m_tournamentPlayersData = [];
    /// <summary>
    /// True makes the next load of that tab ask for fresh data. It starts true for each type, is
    /// cleared when a current load has been taken in, and is set again when a tournament starts.
    /// </summary>
    readonly Dictionary<TournamentType, bool> m_forceLoad = new();
    readonly List<PlayerCellData> m_rows = [];
    DateTimeOffset currentDateTime;
    DateTimeOffset endDateTime;
    TimeSpan TotalTimeSpan;
    bool m_loadNextFrame;
    /// <summary>
    /// The number of the latest load, by which a callback can tell whether it is still wanted.
    /// </summary>
    int m_loadGeneration;

    public TournamentType SelectedType => m_tournamentType;
    public IReadOnlyList<PlayerCellData> Rows => m_rows;
    public bool IsLoading => loadingSpinner.ActiveSelf;

    GameFactory? Factory => GameFactory.InstanceIn(Host);

    Button TabButton(TournamentType type) => type switch
    {
        TournamentType.Solo => btn_soloTournament,
        TournamentType.TwovTwo => btn_2v2Tournament,
        TournamentType.Trophies => btn_trophiesTournament,
        TournamentType.Crown => btn_crownTournament,
        _ => btn_defaultTournament,
    };

    IEnumerable<Button> Tabs => Enum.GetValues<TournamentType>().Select(TabButton);

    protected override void Awake()
    {
        foreach (var type in Enum.GetValues<TournamentType>())
        {
            var tab = type;
            TabButton(type).Clicked += () => ResetAndLoadTournament(tab);
            m_forceLoad[type] = true;
        }
        if (Factory?.TournamentManager is { } manager)
        {
            // Trophies and crowns are boards without a tournament of their own, so they are not
            // asked for here.
            foreach (var type in new[] { TournamentType.Default, TournamentType.Solo, TournamentType.TwovTwo })
            {
                if (manager.GetTournamentHandler(type) is { } handler)
                    m_TournamentHandler[type.ToString()] = handler;
            }
        }
        foreach (var handler in m_TournamentHandler.Values)
            handler.AddDelegate(TournamentUpdate);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Each opening draws the last chosen tab again. Whether its data is fetched anew depends
        // on the tab's force flag.
        ResetAndLoadTournament(m_tournamentType);
    }

    protected override void OnDestroy()
    {
        foreach (var handler in m_TournamentHandler.Values)
            handler.RemoveDelegate(TournamentUpdate);
    }

    /// <summary>The handler behind a tab: the trophies board borrows the default tournament, the crowns board the solo one.</summary>
    TournamentHandler? HandlerFor(TournamentType type) => type switch
    {
        TournamentType.Trophies => m_TournamentHandler.GetValueOrDefault(nameof(TournamentType.Default)),
        TournamentType.Crown => m_TournamentHandler.GetValueOrDefault(nameof(TournamentType.Solo)),
        _ => m_TournamentHandler.GetValueOrDefault(type.ToString()),
    };

    public void ResetAndLoadTournament(TournamentType type)
    {
        m_tournamentType = type;
        loadingSpinner.SetActive(true);
        noPlayerText.SetActive(false);
        // The tabs stay locked until LoadSelected has started the load in the next frame.
        foreach (var tab in Tabs)
            tab.Interactable = false;
        DrawTabs();
        foreach (var row in m_rows)
            row.Node.Destroy();
        m_rows.Clear();
        // Height 0 and position zero bring the scroll view back to the top, so a short list does
        // not open at the old scroll offset.
        scrollRect.Content.SizeDelta = new Vector2(scrollRect.Size.X, 0);
        scrollRect.ContentPosition = Vector2.Zero;
        // Loaded in the next frame, so that the cleared list is drawn first.
        m_loadNextFrame = true;
    }

    protected override void Update()
    {
        if (m_loadNextFrame)
        {
            // Cleared before the load, so that a reset made during the load can ask for another
            // frame.
            m_loadNextFrame = false;
            LoadSelected();
        }
        UpdateCountdown();
    }

    void LoadSelected()
    {
        var type = m_tournamentType;
        // Each load takes a new number, and an answer that comes after a later load has started no
        // longer matches. With Solo as load 3 and Default started as load 4, Solo's late answer
        // draws nothing.
        var generation = ++m_loadGeneration;
        SetCountdown(type);
        ShowPlayerData();
        // ready may run inside this call, when the list is cached or has no source, or later, when
        // it has to be loaded; the callback must work in both cases.
        LoadList(type, m_forceLoad[type], () =>
        {
            // A tab chosen meanwhile owns the list now.
            if (generation != m_loadGeneration)
                return;
            // Cleared only once an answer is accepted, so a load that was overtaken stays forced
            // the next time its tab is opened.
            m_forceLoad[type] = false;
            for (var i = 0; i < m_tournamentPlayersData.Count; i++)
            {
                var row = rowTemplate();
                // Rows are placed by index while ranks start at 1: with a height of 64 the third
                // row has rank 3 and sits at 128.
                row.Node.SetRect(0, i * RowHeight, scrollRect.Size.X, RowHeight);
                scrollRect.Content.AddChild(row.Node);
                row.Init(m_tournamentPlayersData[i], i + 1, type);
                m_rows.Add(row);
            }
            // The content must be as tall as its rows for scrolling to reach the last one: 100
            // rows of 64 make 6400.
            scrollRect.Content.SizeDelta = new Vector2(scrollRect.Size.X, m_tournamentPlayersData.Count * RowHeight);
            noPlayerText.SetActive(m_tournamentPlayersData.Count == 0);
            loadingSpinner.SetActive(false);
        });
        // Unlocked as soon as the load is started, not when it is answered, so the player can
        // leave a slow tab; the generation test above covers that case.
        foreach (var tab in Tabs)
            tab.Interactable = true;
    }

    void LoadList(TournamentType type, bool force, Action ready)
    {
        // The all-time boards come from the trophies leaderboard handler. Every other type goes to
        // its tournament handler below.
        if (type is TournamentType.Trophies or TournamentType.Crown)
        {
            var board = type == TournamentType.Trophies ? LeaderBoardType.Trophies : LeaderBoardType.Crowns;
            if (Factory?.TrophiesLeaderboardHandler is not { } boards)
            {
                m_tournamentPlayersData = [];
                ready();
                return;
            }
            if (!force)
            {
                // Copied into a list of the panel's own, so that later changes to the board's
                // collection do not alter the rows being built.
                m_tournamentPlayersData = [.. boards.GetLeaderboardData(board)];
                ready();
                return;
            }
            boards.LoadLeaderboardData(board, _ =>
            {
                m_tournamentPlayersData = [.. boards.GetLeaderboardData(board)];
                ready();
            });
            return;
        }
        if (HandlerFor(type) is not { } handler)
        {
            // No such tournament: no rows, rather than the list of the tab shown before.
            m_tournamentPlayersData = [];
            ready();
            return;
        }
        handler.LoadTopX(force, _ =>
        {
            m_tournamentPlayersData = [.. handler.GetTopXPlayerList()];
            ready();
        }, TopPlayers);
    }

    /// <summary>Fills the player's name, score, crowns, trophies and the three tournaments' points.</summary>
    public void ShowPlayerData()
    {
        // Without a handler the labels keep the text they had.
        if (HandlerFor(m_tournamentType) is not { } handler)
            return;
        var me = handler.GetLocalPlayerModel();
        PlayerName.Text = me.name;
        PlayerScore.Text = Number(me.score);
        crownsCount.Text = Number((int)me.crown);
        // The total of all three medals: 2 gold, 1 silver and 4 bronze show as 7, while the
        // separate counts go to _Trophies below.
        trophiesCount.Text = Number(me.gold + me.silver + (int)me.bronze);
        points.Text = Number(ScoreIn(TournamentType.Default));
        soloPoints.Text = Number(ScoreIn(TournamentType.Solo));
        twoVtwoPoints.Text = Number(ScoreIn(TournamentType.TwovTwo));
        // The medal labels are optional and filled as a set, in the order gold, silver, bronze;
        // with fewer than three labels none is touched.
        if (_Trophies.Count >= 3)
        {
            _Trophies[0].Text = Number(me.gold);
            _Trophies[1].Text = Number(me.silver);
            _Trophies[2].Text = Number((int)me.bronze);
        }
    }

    /// <summary>
    /// A tournament without a handler counts as 0 points.
    /// </summary>
    int ScoreIn(TournamentType type) => m_TournamentHandler.GetValueOrDefault(type.ToString())?.GetLocalPlayerModel().score ?? 0;

    /// <summary>
    /// The invariant culture keeps the figures the same whatever the device's language.
    /// </summary>
    static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    void SetCountdown(TournamentType type)
    {
        currentDateTime = Host.TimeProvider.GetUtcNow();
        // Without a handler the end equals the present, which gives a span of zero.
        endDateTime = HandlerFor(type) is { } handler ? DateTimeOffset.FromUnixTimeSeconds(handler.GetTournamentTimer()) : currentDateTime;
        TotalTimeSpan = endDateTime - currentDateTime;
    }

    void UpdateCountdown()
    {
        // Draws the span worked out before and then prepares the next, so the digits trail the
        // clock by one update. Once the present has passed the end, this branch no longer runs and
        // the digits stay at 00 until SetCountdown sets new times.
        if (endDateTime >= currentDateTime && m_TournamentHandler.Count > 0)
        {
            ShowDigits(MenuFormats.Countdown(TotalTimeSpan));
            // The end converted to local time against the local clock: the offsets cancel, so compare in UTC.
            currentDateTime = Host.TimeProvider.GetUtcNow();
            // The end is read again each time, so a changed end time from the handler shows
            // without reloading the tab.
            if (HandlerFor(m_tournamentType) is { } handler)
                endDateTime = DateTimeOffset.FromUnixTimeSeconds(handler.GetTournamentTimer());
            TotalTimeSpan = endDateTime - currentDateTime;
        }
        else
        {
            ShowDigits(("00", "00", "00"));
        }
    }

    void ShowDigits((string Days, string Hours, string Minutes) digits)
    {
        // Each part must have at least two characters, or the slices throw. "07" hours gives "0"
        // and "7"; of a longer part only the first two characters are shown.
        DayFirstDigit.Text = digits.Days[..1];
        DayLastDigit.Text = digits.Days[1..2];
        HoursFirstDigit.Text = digits.Hours[..1];
        HoursLastDigit.Text = digits.Hours[1..2];
        MinutesFirstDigit.Text = digits.Minutes[..1];
        MinutesLastDigit.Text = digits.Minutes[1..2];
    }

    /// <summary>The countdown as shown: days, hours and minutes, two digits each.</summary>
    public string CountdownText => DayFirstDigit.Text + DayLastDigit.Text + ":" + HoursFirstDigit.Text + HoursLastDigit.Text + ":" + MinutesFirstDigit.Text + MinutesLastDigit.Text;

    public void TournamentUpdate(TournamentDelegateEventType eve, TournamentType type)
    {
        switch (eve)
        {
            case TournamentDelegateEventType.TournamentLocalPlayerDataLoaded:
                // A hidden panel skips the refresh, because OnEnable leads to ShowPlayerData
                // anyway.
                if (Node.ActiveInHierarchy)
                    ShowPlayerData();
                break;
            case TournamentDelegateEventType.TournamentStarted:
                // The flags are set even while the panel is hidden, so the next opening fetches
                // fresh data instead of the ranking from before the start.
                m_forceLoad[type] = true;
                m_forceLoad[type == TournamentType.Default ? TournamentType.Trophies : TournamentType.Crown] = true;
                // A visible panel reloads the tab on screen, which need not be the one whose
                // tournament started.
                if (Node.ActiveInHierarchy)
                    ResetAndLoadTournament(m_tournamentType);
                break;
        }
    }

    // Every tab unselected first, then the chosen one selected.
    void DrawTabs()
    {
        // Clearing every tab first means the earlier selection need not be remembered.
        foreach (var type in Enum.GetValues<TournamentType>())
            DrawTab(type, false);
        DrawTab(m_tournamentType, true);
    }

    void DrawTab(TournamentType type, bool selected)
    {
        // The parts are found by position, so the order of a tab's children in the layout matters.
        // On the two board tabs, child 0 is the mark of selection.
        var children = TabButton(type).Children;
        if (type is TournamentType.Trophies or TournamentType.Crown)
        {
            if (children.Count > 0)
                children[0].SetActive(selected);
            return;
        }
        // Tournament tabs need three children; a tab with fewer is left undrawn.
        if (children.Count < 3)
            return;
        // The default tab is drawn larger than the others: 0.9 selected and 0.8 not, against 0.7
        // and 0.5 for solo and 2v2.
        var scale = type == TournamentType.Default ? (selected ? 0.9f : 0.8f) : (selected ? 0.7f : 0.5f);
        children[2].Scale = new Vector2(scale, scale);
        // Child 0 is the unselected look and child 1 the selected one, so exactly one of them is
        // active.
        children[0].SetActive(!selected);
        children[1].SetActive(selected);
    }
}
