/*
 * Fills one leaderboard row from a player's tournament record. Init is the entry point: it keeps
 * the record in Data, writes the labels, and takes the rank text, trophy list and colours from
 * LeaderboardRowLook, so that here they are only applied to the nodes. The tournament type decides
 * which of score, trophies and crowns can be seen. Visibility is set both ways on each call, so a
 * row can be filled again for another player.
 */
using System.Globalization;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Records;
using Ascent.Game.Shell;
using Ascent.Game.Tournaments;

namespace Ascent.Game.Menus;

/// <summary>One leaderboard row: picture, rank, name, score, trophies packed from the first place and crowns.</summary>
public sealed class PlayerCellData : Behaviour
{
    public Image background { get; init; } = null!;
    public Image pictureDisc { get; init; } = null!;
    public Label pictureInitial { get; init; } = null!;
    public Label rankText { get; init; } = null!;
    public Label nameText { get; init; } = null!;
    public Label scoreText { get; init; } = null!;
    /// <summary>The three trophy places, each a node with its count label.</summary>
    public IReadOnlyList<(Node Place, Label Count)> trophyPlaces { get; init; } = [];
    public Node crownPlace { get; init; } = null!;
    public Label crownCount { get; init; } = null!;

    public Color UsualBackground { get; init; } = new(20, 60, 40);
    public Color AlternateBackground { get; init; } = new(28, 84, 56);
    public Color UsualText { get; init; } = Color.White;

    /// <summary>Which trophy each place shows, for the view to colour.</summary>
    public Action<Node, TrophyKind>? ShowTrophyKind { get; init; }

    public TournamentPlayerData? Data { get; private set; }

    public void Init(TournamentPlayerData myData, int rank, TournamentType type)
    {
        ArgumentNullException.ThrowIfNull(myData);
        Data = myData;
        // The name must not be null; an empty one gives "?", while "ana" gives "A".
        pictureInitial.Text = myData.name.Length > 0 ? myData.name[..1].ToUpperInvariant() : "?";
        ProfilePicture.Show(pictureDisc, pictureInitial, string.IsNullOrEmpty(myData.fbID) ? null : myData.fbID);
        nameText.Text = myData.name;
        var showScore = type is not (TournamentType.Trophies or TournamentType.Crown);
        scoreText.SetActive(showScore);
        scoreText.Text = myData.score.ToString(CultureInfo.InvariantCulture);
        rankText.Text = LeaderboardRowLook.RankText(rank);

        // The Crown type gets an empty list, so the loop below hides all the trophy places.
        var places = type == TournamentType.Crown ? [] : LeaderboardRowLook.TrophyPlaces(myData.gold, myData.silver, (int)myData.bronze);
        // Entry i goes to place i: with two entries and three places, the third place is hidden.
        // Entries beyond the last place are not shown.
        for (var i = 0; i < trophyPlaces.Count; i++)
        {
            var (place, count) = trophyPlaces[i];
            place.SetActive(i < places.Count);
            if (i < places.Count)
            {
                count.Text = places[i].Count.ToString(CultureInfo.InvariantCulture);
                ShowTrophyKind?.Invoke(place, places[i].Kind);
            }
        }
        var crowns = (int)myData.crown;
        var showCrowns = type is not (TournamentType.Default or TournamentType.Trophies) && crowns > 0;
        crownPlace.SetActive(showCrowns);
        crownCount.Text = crowns.ToString(CultureInfo.InvariantCulture);

        var ownId = GameFactory.InstanceIn(Host)?.UserDataManager?.UserData?.playerFacebookId;
        // Without the empty check, a player with no Facebook id would match rows whose id is empty
        // as well.
        var isOwn = !string.IsNullOrEmpty(ownId) && ownId == myData.fbID;
        var (text, look) = LeaderboardRowLook.Colours(rank, isOwn);
        // A null text colour means the row has no special one.
        rankText.Color = scoreText.Color = text ?? UsualText;
        background.Color = look switch
        {
            RowBackground.Own => LeaderboardRowLook.OwnRowBackground,
            RowBackground.Alternate => AlternateBackground,
            _ => UsualBackground,
        };
    }
}
