using Ascent.Engine.Input;
using Ascent.Engine.Ui;

namespace Ascent.Game.TableUi;

/// <summary>
/// Which of the table's round-end panels is up and on top. The panels are siblings under the table and
/// each comes last among them when shown, so the last one showing is the one the player sees: a key goes
/// to it alone (one press never closes a panel and the one under it), and while a panel of the round's
/// end is up the table's own keys rest.
/// </summary>
public static class RoundEndPanels
{
    static bool IsUp(Node node) =>
        node.ActiveSelf && !node.IsDestroyed &&
        (node.GetComponent<ScoresPanelUi>() is { IsShowing: true }
         || node.GetComponent<ScoreFinalPanalUi>() is { IsShowing: true }
         || node.GetComponent<WinUIController>() is { IsShowing: true }
         || node.GetComponent<RematchPanalUI>() is { } rematch && rematch.IsShowing());

    /// <summary>The round-end panel on top among <paramref name="table"/>'s children; null when none is up.</summary>
    public static Node? Top(Node table) => table.Children.LastOrDefault(IsUp);

    /// <summary>
    /// True while a panel that ends the round covers the table. The rematch vote is left out: it can open
    /// while play goes on, and the player keeps playing under it.
    /// </summary>
    public static bool CoverTable(Node table) =>
        table.Children.Any(n => IsUp(n) && n.GetComponent<RematchPanalUI>() is null);

    /// <summary>Gives <paramref name="key"/> to the panel on top; true when that panel took it.</summary>
    public static bool SendKey(Node table, Key key) => Top(table) switch
    {
        null => false,
        { } top when top.GetComponent<ScoresPanelUi>() is { } scores => scores.OnKey(key),
        { } top when top.GetComponent<ScoreFinalPanalUi>() is { } final => final.OnKey(key),
        { } top when top.GetComponent<RematchPanalUI>() is { } rematch => rematch.OnKey(key),
        _ => false,
    };

    /// <summary>The label text of a button with its key, as the table's buttons show it.</summary>
    public static string WithKey(string text, Key key) => text + " [" + key + "]";
}
