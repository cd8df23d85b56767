/*
 * Fixes the inherited tournament connect panel to solo play through its constructor.
 */
using Ascent.Game.Shell;

namespace Ascent.Game.Menus;

public sealed class TournamentSoloConnectPanel() : TournamentConnectPanel(GamePlayType.Solo);
