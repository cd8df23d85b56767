using Ascent.Backend.Client;
using Ascent.Backend.Services;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Social;

/// <summary>
/// Notifies every device of another player through the server's push relay, which holds the push key,
/// reads the receiver's tokens and builds the text from the sender's name. Failures are only logged.
/// </summary>
public sealed class NotificationHandler
{
    readonly BackendClient m_client;
    readonly ILogger m_log;

    public NotificationHandler(BackendClient client, ILogger log)
    {
        m_client = client;
        m_log = log;
    }

    /// <summary>Completes with the number of devices notified, or -1 when the relay refused or failed.</summary>
    public Task<int> SendNotification(string userId, PushNotificationType type) =>
        m_client.SendNotificationAsync(userId, type).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                m_log.LogInformation("{Type} notification sent to {Count} device(s) of {User}", type, t.Result, userId);
                return t.Result;
            }
            m_log.LogWarning("{Type} notification to {User} failed: {Reason}", type, userId, t.Exception?.GetBaseException().Message);
            return -1;
        }, TaskScheduler.Default);

    public static string GetNotificationTitle(PushNotificationType type) => PushRelay.Title(type);

    public static string GetNotificationMessage(PushNotificationType type) => PushRelay.MessageAfterName(type);
}
