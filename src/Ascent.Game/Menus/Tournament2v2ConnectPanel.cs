/*
 * Fixes the tournament panel's mode to TwoVTwo and leaves the rest to the base class.
 */
using Ascent.Game.Shell;

namespace Ascent.Game.Menus;

public sealed class Tournament2v2ConnectPanel() : TournamentConnectPanel(GamePlayType.TwoVTwo);
