/*
 * Runs the real server as a child process against a store that outlives it, so that tests can kill
 * and restart servers without losing data. A SharedStore creates the folder or database and
 * supplies the command-line arguments that point a server at it; ServerProcess.StartAsync launches
 * the server with them and returns once the readiness probe succeeds. The test can open a backend
 * on the same store to seed and inspect it. Servers should be disposed before the store, whose
 * disposal removes the data.
 */
using System.Diagnostics;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using Npgsql;

namespace HoopSwing.Server.Tests.Attacks;

/// <summary>
/// A store that several real server processes share: the embedded file in a temporary folder, or a database of its
/// own on the PostgreSQL server named by HOOPSWING_TEST_PG, with the signing keys every server of it is given.
/// </summary>
public sealed class SharedStore : IDisposable
{
    public const string PgVariable = "HOOPSWING_TEST_PG";
    public string Root { get; } = Directory.CreateTempSubdirectory("hoopswing-attack-").FullName;
    public bool OnPostgres { get; }
    public string? Database { get; }
    /// <summary>
    /// Generated once per store, so on PostgreSQL a restarted server gets the same keys as the one
    /// before it, as does the test's own backend.
    /// </summary>
    private readonly (string IdToken, string Session) _keys = IdentityKeys.GenerateText();

    /// <summary>
    /// With postgres set, the environment variable must hold a connection string that may create
    /// databases; PostgresAvailable tells beforehand whether it is set.
    /// </summary>
    public SharedStore(bool postgres)
    {
        OnPostgres = postgres;
        if (!postgres) return;
        var admin = Environment.GetEnvironmentVariable(PgVariable)!;
        // The "N" format has no hyphens, so the name can stand unquoted in the SQL below.
        string name = "hs_attack_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(admin))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            cmd.ExecuteNonQuery();
        }
        // Keeps the host and credentials of the admin connection and changes only the database.
        Database = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
        PostgresDatabase.Migrate(Database);
    }

    public static bool PostgresAvailable => Environment.GetEnvironmentVariable(PgVariable) is { Length: > 0 };

    /// <summary>The store's arguments for "hoopswing-server serve".</summary>
    public string[] ServerArguments => OnPostgres
        ? ["--data-dir", Root, "--Cloud:Store=postgres", "--Cloud:Database=" + Database, "--Cloud:IdTokenSigningKey=" + _keys.IdToken, "--Cloud:SessionSigningKey=" + _keys.Session]
        : ["--data-dir", Root];

    /// <summary>A backend of the test's own on the store, for seeding and for looking at what the servers left.</summary>
    public Task<CloudBackend> OpenBackendAsync() => OnPostgres
        ? CloudBackend.OpenPostgresAsync(Database!, IdentityKeys.FromText(_keys.IdToken, _keys.Session), new CloudOptions())
        : CloudBackend.OpenAsync(new DataFolders(Root).Cloud, new CloudOptions());

    /// <summary>
    /// Pooled connections are cleared first, and FORCE ends sessions that remain, since PostgreSQL
    /// refuses to drop a database in use. The command runs over the admin connection because a
    /// session cannot drop its own database.
    /// </summary>
    public void Dispose()
    {
        if (Database is not null)
        {
            NpgsqlConnection.ClearAllPools();
            using var c = new NpgsqlConnection(Environment.GetEnvironmentVariable(PgVariable));
            c.Open();
            using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {new NpgsqlConnectionStringBuilder(Database).Database} WITH (FORCE)", c);
            cmd.ExecuteNonQuery();
        }
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>"hoopswing-server serve" as a process of its own, on loopback, stopped (or killed) by the test.</summary>
public sealed class ServerProcess : IDisposable
{
    public const string OperatorKey = "attack-operator-key-0123456789";
    private readonly Process _process;
    public string Url { get; }

    private ServerProcess(Process process, string url)
    {
        _process = process;
        Url = url;
    }

    public static string ServerDll => Path.Combine(AppContext.BaseDirectory, "hoopswing-server.dll");

    public static async Task<ServerProcess> StartAsync(SharedStore store, int? port = null)
    {
        var url = "http://127.0.0.1:" + (port ?? ServerFixture.FreePort());
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The rate limit is set far above what a test sends, so a fast client is not answered with
        // 429. ArgumentList passes each value as one argument, without quoting by hand.
        foreach (var a in (string[])[ServerDll, "serve", "--urls", url, "--Console:Urls=off", "--allow-local-tokens", "--Identity:AllowLocalTokensOnPostgres=true", "--Operator:Key=" + OperatorKey,
                     "--Cloud:ChangePollMilliseconds=50", "--RateLimit:PermitsPerSecond=100000", "--RateLimit:Burst=100000", .. store.ServerArguments])
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        // The output is read and thrown away: if nobody read the redirected pipes, they would fill
        // up and block the server.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process, url);
        try
        {
            await server.WaitReadyAsync();
        }
        catch
        {
            // The caller never receives this instance on failure, so the process has to be ended
            // here.
            server.Dispose();
            throw;
        }
        return server;
    }

    /// <summary>
    /// Polls every 50 ms for up to 30 s. Refused connections and the client's 2 s timeout count as
    /// not ready yet, while an exited process fails at once with its exit code.
    /// </summary>
    private async Task WaitReadyAsync()
    {
        using var http = new HttpClient { BaseAddress = new Uri(Url), Timeout = TimeSpan.FromSeconds(2) };
        var deadline = Environment.TickCount64 + 30_000;
        while (Environment.TickCount64 < deadline)
        {
            if (_process.HasExited) throw new InvalidOperationException($"The server at {Url} exited with {_process.ExitCode} before it was ready.");
            try
            {
                using var response = await http.GetAsync("/readyz");
                if (response.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(50);
        }
        throw new TimeoutException($"The server at {Url} did not get ready.");
    }

    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        // Kill only requests the end; waiting for it lets the caller reuse the port and the store
        // afterwards.
        _process.WaitForExit();
    }

    public void Dispose()
    {
        // Disposing a Process only releases the handle, so the server must be killed first.
        Kill();
        _process.Dispose();
    }
}
