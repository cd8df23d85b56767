using Ascent.Engine.Scenes;

namespace Ascent.Game.Menus;

/// <summary>
/// Marks an overlay of the menus (a player's profile, the notifications, a help popup): while it is shown,
/// the menu keys walk only its controls, not the view it covers.
/// </summary>
public sealed class MenuKeyScope : Behaviour;
