namespace Ascent.Backend.Services;

/// <summary>Delivers a notification to the push service.</summary>
public interface IPushSender
{
    Task SendAsync(PushNotification notification, CancellationToken cancellationToken);
}
