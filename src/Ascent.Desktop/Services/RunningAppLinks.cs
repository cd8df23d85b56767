using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Ascent.Desktop.Services;

/// <summary>
/// One app per data folder takes invitation links from the others: the running app listens on a local socket
/// that only its user can reach, and an app started with a link hands the link over and quits instead of
/// opening a second window. The socket lies in the user's runtime folder ($XDG_RUNTIME_DIR) when there is one,
/// else in the data folder; either way in a folder only the user may enter, and the socket is the user's alone.
/// </summary>
public sealed class RunningAppLinks : IDisposable
{
    /// <summary>The longest text a link may be; anything longer is refused unread.</summary>
    public const int MaxLinkBytes = 2048;
    public const string Accepted = "ok";
    public const string Refused = "refused";
    static readonly TimeSpan s_peerTimeout = TimeSpan.FromSeconds(2);

    readonly Socket m_listener;
    readonly string m_path;
    readonly Action<string> m_onLink;
    readonly ILogger m_log;
    readonly CancellationTokenSource m_stop = new();
    readonly Task m_accepting;

    RunningAppLinks(Socket listener, string path, Action<string> onLink, ILogger log)
    {
        m_listener = listener;
        m_path = path;
        m_onLink = onLink;
        m_log = log;
        m_accepting = Task.Run(AcceptAsync);
    }

    public string SocketPath => m_path;

    /// <summary>The socket of the app that uses <paramref name="dataRoot"/>: one name per data folder.</summary>
    public static string SocketPathFor(string dataRoot, string? runtimeDir = null)
    {
        var root = Path.GetFullPath(dataRoot);
        runtimeDir ??= Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir) && Path.IsPathRooted(runtimeDir) && Directory.Exists(runtimeDir) && IsOwnerOnly(runtimeDir))
        {
            var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(root)))[..16];
            return Path.Combine(runtimeDir, $"ascent-{hash}.sock");
        }
        return Path.Combine(root, "run", "links.sock");
    }

    static bool IsOwnerOnly(string dir) =>
        OperatingSystem.IsWindows() || (File.GetUnixFileMode(dir) & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute)) == 0;

    /// <summary>
    /// Hands <paramref name="link"/> to the app listening on <paramref name="socketPath"/>. True when that app
    /// took it; false when none runs (or it refused the link), so this process goes on as the app.
    /// </summary>
    public static bool TryForward(string socketPath, string link, ILogger log)
    {
        if (!File.Exists(socketPath))
            return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.ReceiveTimeout = socket.SendTimeout = (int)s_peerTimeout.TotalMilliseconds;
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            socket.Send(Encoding.UTF8.GetBytes(link + "\n"));
            socket.Shutdown(SocketShutdown.Send);
            var answer = ReadLine(socket, 64);
            if (answer == Accepted)
                return true;
            log.LogWarning("The running app refused the invitation link {Link}", link);
            return false;
        }
        catch (SocketException ex)
        {
            // A socket left by an app that crashed: nobody answers, this process becomes the app.
            log.LogInformation("No running app took the link ({Error})", ex.SocketErrorCode);
            return false;
        }
    }

    /// <summary>
    /// Listens for links on <paramref name="socketPath"/>; <paramref name="onLink"/> runs on a pool thread.
    /// Null when another app already listens there (or the socket cannot be made): this app then takes no links.
    /// </summary>
    public static RunningAppLinks? Listen(string socketPath, Action<string> onLink, ILogger log)
    {
        if (Encoding.UTF8.GetByteCount(socketPath) > 100)
        {
            log.LogWarning("Links opened later go to a new window: the socket path {Path} is too long", socketPath);
            return null;
        }
        var dir = Path.GetDirectoryName(socketPath)!;
        if (!Directory.Exists(dir))
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(dir);
            else
                Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        if (!IsOwnerOnly(dir))
        {
            log.LogWarning("Links opened later go to a new window: {Dir} is open to other users", dir);
            return null;
        }
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            if (File.Exists(socketPath))
            {
                if (Answers(socketPath))
                {
                    socket.Dispose();
                    log.LogInformation("Another app of this data folder takes the links");
                    return null;
                }
                File.Delete(socketPath); // left by an app that did not close
            }
            socket.Bind(new UnixDomainSocketEndPoint(socketPath));
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(4);
        }
        catch (Exception ex) when (ex is SocketException or IOException or UnauthorizedAccessException)
        {
            socket.Dispose();
            log.LogWarning("Links opened later go to a new window: {Error}", ex.Message);
            return null;
        }
        log.LogInformation("Listening for invitation links on {Path}", socketPath);
        return new RunningAppLinks(socket, socketPath, onLink, log);
    }

    static bool Answers(string socketPath)
    {
        try
        {
            using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            probe.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    async Task AcceptAsync()
    {
        while (!m_stop.IsCancellationRequested)
        {
            Socket peer;
            try
            {
                peer = await m_listener.AcceptAsync(m_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Task.Run(() => Serve(peer));
        }
    }

    void Serve(Socket peer)
    {
        using (peer)
        {
            try
            {
                peer.ReceiveTimeout = peer.SendTimeout = (int)s_peerTimeout.TotalMilliseconds;
                var text = ReadLine(peer, MaxLinkBytes);
                var ok = text is not null && IsLink(text);
                peer.Send(Encoding.UTF8.GetBytes((ok ? Accepted : Refused) + "\n"));
                if (!ok)
                {
                    m_log.LogWarning("A forwarded text that is no invitation link is ignored");
                    return;
                }
                m_log.LogInformation("Invitation link from another start: {Link}", text);
                m_onLink(text!);
            }
            catch (SocketException ex)
            {
                m_log.LogWarning("A forwarded link was not read: {Error}", ex.SocketErrorCode);
            }
        }
    }

    /// <summary>An "ascent:" address of printable characters; the room inside it is checked where it is joined.</summary>
    public static bool IsLink(string text) =>
        text.StartsWith(DesktopOptions.LinkScheme + ":", StringComparison.OrdinalIgnoreCase)
        && !text.Any(char.IsControl)
        && Uri.TryCreate(text, UriKind.Absolute, out _);

    /// <summary>The text up to the first newline or the end of the stream; null past <paramref name="max"/> bytes or when not UTF-8.</summary>
    static string? ReadLine(Socket socket, int max)
    {
        var buffer = new byte[max + 1];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = socket.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
            if (read == 0)
                break;
            var newline = Array.IndexOf(buffer, (byte)'\n', length, read);
            length += read;
            if (newline >= 0)
            {
                length = newline;
                break;
            }
        }
        if (length > max)
            return null;
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, length);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (m_stop.IsCancellationRequested)
            return;
        m_stop.Cancel();
        m_listener.Dispose();
        try
        {
            m_accepting.Wait(TimeSpan.FromSeconds(1));
        }
        catch (AggregateException)
        {
        }
        try
        {
            File.Delete(m_path);
        }
        catch (IOException)
        {
        }
    }
}
