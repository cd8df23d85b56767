namespace Ascent.Game.Tests.Support;

/// <summary>The world's time service and probe over HTTP, failing while the world is offline.</summary>
sealed class WorldHttpHandler(StartupWorld world) : HttpMessageHandler
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        world.Answer(request) is { } r ? Task.FromResult(r) : Task.FromException<HttpResponseMessage>(new HttpRequestException("no route to the server"));
}
