/*
 * Fixes the gathering's mode to Solo; CasualConnectPanel supplies all the behaviour.
 */
using Ascent.Game.Shell;

namespace Ascent.Game.Menus;

public sealed class CasualSoloConnectPanel() : CasualConnectPanel(GamePlayType.Solo);
