/*
 * Turns one notification into one HTTP POST and reports failure only by throwing. PushRelay calls
 * SendAsync once per device token, catches HttpRequestException and TaskCanceledException, and
 * goes on to the next device.
 */
using Ascent.Backend.Database;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ascent.Backend.Services;

/// <summary>
/// Posts to the push service's send endpoint: {"to", "notification": {"body", "title", "icon"}}
/// with "Authorization: key=…". The server key stays in this object; it is never logged.
/// </summary>
public sealed class HttpPushSender : IPushSender
{
    readonly HttpClient m_http;
    readonly Uri m_endpoint;
    readonly string m_serverKey;

    public HttpPushSender(HttpClient http, Uri endpoint, string serverKey)
    {
        m_http = http;
        m_endpoint = endpoint;
        m_serverKey = serverKey;
    }

    public async Task SendAsync(PushNotification n, CancellationToken cancellationToken)
    {
        var body = new JsonObject
        {
            ["to"] = n.DeviceToken,
            ["notification"] = new JsonObject { ["body"] = n.Body, ["title"] = n.Title, ["icon"] = n.Icon ?? "" },
        };
        using var request = new HttpRequestMessage(HttpMethod.Post, m_endpoint)
        {
            Content = new StringContent(body.ToJsonString(JsonTree.Output), Encoding.UTF8, "application/json"),
        };
        // The typed Authorization header expects a scheme and a parameter, and "key=…" does not
        // parse as that, so a validating Add would throw.
        request.Headers.TryAddWithoutValidation("Authorization", "key=" + m_serverKey);
        using var response = await m_http.SendAsync(request, cancellationToken).ConfigureAwait(false);
        // A status outside 200-299 becomes an exception type that PushRelay catches, so that
        // device is not counted as sent.
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"push service answered {(int)response.StatusCode}", null, response.StatusCode);
    }

    public override string ToString() => $"HttpPushSender({m_endpoint})";
}
