using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

[assembly: AssemblyFixture(typeof(Ascent.Backend.Tests.Support.PostgresFixture))]

namespace Ascent.Backend.Tests.Support;

/// <summary>
/// A throwaway PostgreSQL for the test run: initdb and pg_ctl into a temporary folder, on a free
/// loopback port, as the "postgres" user when the tests run as root (PostgreSQL refuses root).
/// Started on first use, stopped when the run ends. Each caller gets a database of its own.
/// Without PostgreSQL the tests that need it fail and say how to get it; ASCENT_SKIP_POSTGRES=1
/// makes them skip instead.
/// </summary>
public sealed class PostgresFixture : IAsyncDisposable
{
    const string ServiceUser = "postgres";
    public const string Password = "pg-password-that-must-never-reach-a-log";

    readonly Lazy<string> m_server;
    string? m_dir;
    string? m_bin;
    int m_databases;

    public PostgresFixture() => m_server = new Lazy<string>(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Creates an empty database and returns its connection string.</summary>
    public string NewDatabase()
    {
        if (Environment.GetEnvironmentVariable("ASCENT_SKIP_POSTGRES") == "1")
            Assert.Skip("ASCENT_SKIP_POSTGRES=1: the PostgreSQL tests are skipped");
        var admin = m_server.Value;
        // The name is ours, not outside input. An ICU collation (not "C") makes a store that
        // forgets its own "C" collation sort and range-match paths wrongly, and so fail.
        var name = "t" + Interlocked.Increment(ref m_databases);
        using (var conn = new NpgsqlConnection(admin))
        {
            conn.Open();
            using var cmd = new NpgsqlCommand(
                $"CREATE DATABASE {name} TEMPLATE template0 ENCODING 'UTF8' LOCALE_PROVIDER icu ICU_LOCALE 'en-US' LOCALE 'C'", conn);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = true }.ToString();
    }

    string Start()
    {
        m_bin = FindBin() ?? throw new InvalidOperationException(
            "PostgreSQL is not installed (no /usr/lib/postgresql/*/bin/initdb): `apt-get install postgresql` " +
            "(./test.sh does it when run as root), or set ASCENT_SKIP_POSTGRES=1 to skip these tests.");
        m_dir = Directory.CreateTempSubdirectory("ascent-pg-").FullName;
        var data = Path.Combine(m_dir, "data");
        if (Environment.IsPrivilegedProcess)
            Run("chown", ServiceUser + ":", m_dir);
        Run(Path.Combine(m_bin, "initdb"), "-D", data, "-A", "trust", "-U", "ascent", "-E", "UTF8", "--locale=C", "--no-sync");
        Exception? last = null;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var port = FreePort();
            try
            {
                Run(Path.Combine(m_bin, "pg_ctl"), "-D", data, "-w", "-t", "60", "-l", Path.Combine(m_dir, "log"),
                    "-o", $"-p {port} -k {m_dir} -c listen_addresses=127.0.0.1 -c max_connections=300", "start");
                // Trust authentication ignores the password; it is there so tests can check it is never logged.
                return new NpgsqlConnectionStringBuilder
                {
                    Host = "127.0.0.1",
                    Port = port,
                    Username = "ascent",
                    Password = Password,
                    Database = "postgres",
                    Pooling = false,
                }.ToString();
            }
            catch (InvalidOperationException e)
            {
                last = e; // most likely the port was taken meanwhile
            }
        }
        throw new InvalidOperationException("the test PostgreSQL did not start: " + last?.Message + Log(), last);
    }

    string Log()
    {
        var log = m_dir is null ? null : Path.Combine(m_dir, "log");
        return log is not null && File.Exists(log) ? "\n" + File.ReadAllText(log) : "";
    }

    static string? FindBin()
    {
        if (!Directory.Exists("/usr/lib/postgresql"))
            return null;
        return Directory.GetDirectories("/usr/lib/postgresql")
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var v) ? v : 0)
            .FirstOrDefault();
    }

    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>Runs a PostgreSQL tool, as the service user when we are root.</summary>
    static void Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.IsPrivilegedProcess && tool != "chown" ? "runuser" : tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Environment.IsPrivilegedProcess && tool != "chown")
        {
            foreach (var a in new[] { "-u", ServiceUser, "--", tool })
                psi.ArgumentList.Add(a);
        }
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(tool)} did not finish");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(tool)} failed ({p.ExitCode}): {stderr.Result}{stdout.Result}");
    }

    public ValueTask DisposeAsync()
    {
        if (m_server.IsValueCreated && m_bin is not null && m_dir is not null)
        {
            try
            {
                Run(Path.Combine(m_bin, "pg_ctl"), "-D", Path.Combine(m_dir, "data"), "-m", "fast", "-w", "stop");
            }
            catch (InvalidOperationException)
            {
                // Leave the folder for a look at the log.
                return ValueTask.CompletedTask;
            }
        }
        if (m_dir is not null)
            Directory.Delete(m_dir, recursive: true);
        return ValueTask.CompletedTask;
    }
}
