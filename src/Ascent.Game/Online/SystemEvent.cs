namespace Ascent.Game.Online;

/// <summary>A listener of the app's event bus: the event and its optional argument (a boxed value or null).</summary>
public delegate void SystemEvent(SystemEvents eventType, object? argument);
