/*
 * Signature of NetworkManager's listeners; the data is null for events without detail.
 */
namespace Ascent.Game.Online;

public delegate void NetworkEventsDelegate(NetworkEvent networkEvent, NetworkEventData? networkEventData);
