/*
 * Answers every request, whatever its address or method, with status 200 and the embedded
 * backend's current clock reading as JSON, completed synchronously.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Ascent.Backend.Server;

namespace Ascent.Desktop.Services;

/// <summary>The embedded server's time service (and the reachability probe's answer), without a socket.</summary>
sealed class EmbeddedTimeService(BackendServer backend) : HttpMessageHandler
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // The invariant culture keeps the user's regional number format out of the JSON; a reading
        // of 1500 gives {"timestamp":1500}.
        var body = "{\"timestamp\":" + backend.NowMilliseconds().ToString(CultureInfo.InvariantCulture) + "}";
        return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
    }
}
