/*
 * Carries a commencing event to its listeners, with nullable data.
 */
namespace Ascent.Game.Online;

public delegate void GameRoomCommencingEventsDelegate(GameRoomCommencingEvents gameRoomCommencingEvent, GameRoomCommencingEventData? eventData);
