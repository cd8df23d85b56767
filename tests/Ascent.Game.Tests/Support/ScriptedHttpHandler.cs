using System.Net;
using System.Text;

namespace Ascent.Game.Tests.Support;

/// <summary>
/// An HTTP message handler the test drives: each request waits until the test answers it (or the
/// caller cancels it), unless <see cref="AutoAnswer"/> answers at once.
/// </summary>
public sealed class ScriptedHttpHandler : HttpMessageHandler
{
    readonly object m_gate = new();
    readonly List<Pending> m_pending = new();

    public sealed record Pending(HttpRequestMessage Request, TaskCompletionSource<HttpResponseMessage> Reply);

    public List<Uri> Requests { get; } = new();

    /// <summary>When set, answers every request at once: a response, or null for a network error.</summary>
    public Func<HttpRequestMessage, HttpResponseMessage?>? AutoAnswer { get; set; }

    public int Cancelled { get; private set; }

    public int PendingCount
    {
        get { lock (m_gate) return m_pending.Count(p => !p.Reply.Task.IsCompleted); }
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        lock (m_gate)
            Requests.Add(request.RequestUri!);
        if (AutoAnswer is { } auto)
            return auto(request) is { } r ? Task.FromResult(r) : Task.FromException<HttpResponseMessage>(new HttpRequestException("no route"));
        var tcs = new TaskCompletionSource<HttpResponseMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        cancellationToken.Register(() =>
        {
            if (tcs.TrySetCanceled(cancellationToken))
                lock (m_gate) Cancelled++;
        });
        lock (m_gate)
            m_pending.Add(new Pending(request, tcs));
        return tcs.Task;
    }

    /// <summary>Answers the oldest open request.</summary>
    public void Answer(HttpStatusCode status, string body = "")
    {
        Pending next;
        lock (m_gate)
            next = m_pending.First(p => !p.Reply.Task.IsCompleted);
        next.Reply.TrySetResult(Text(status, body));
    }

    /// <summary>Fails the oldest open request with a network error.</summary>
    public void FailNext()
    {
        Pending next;
        lock (m_gate)
            next = m_pending.First(p => !p.Reply.Task.IsCompleted);
        next.Reply.TrySetException(new HttpRequestException("connection refused"));
    }

    public static HttpResponseMessage Text(HttpStatusCode status, string body) =>
        new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
}
