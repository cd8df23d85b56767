namespace Ascent.Backend.Services;

/// <summary>One notification for one device, as sent or recorded.</summary>
public sealed record PushNotification(string SenderId, string ReceiverId, string DeviceToken, string Title, string Body, string? Icon, long CreatedMs);
