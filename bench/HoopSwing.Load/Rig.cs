using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace HoopSwing.Load;

/// <summary>
/// What the run stands on: a throwaway PostgreSQL cluster (or a primary with a synchronous standby), one database,
/// N server processes and the floor endpoint on free loopback ports, all made here and all taken down at the end.
/// Pointed at servers that already run, it only holds their URLs.
/// </summary>
internal sealed class Rig : IAsyncDisposable
{
    private readonly List<Process> _servers = [];
    private string? _clusterDir;
    private string? _work;
    private readonly string _repo;

    public string[] Urls { get; private set; } = [];
    public string OperatorKey { get; private set; } = "";
    /// <summary>The cluster's log, where PostgreSQL reports each serialization failure and deadlock; null when not ours.</summary>
    public string? ServerLog { get; private set; }
    public long ServerLogStart { get; set; }

    private Rig(string repo) => _repo = repo;

    public static Rig External(string[] urls, string operatorKey) => new("") { Urls = urls, OperatorKey = operatorKey };

    public static async Task<Rig> StartAsync(string repo, LoadOptions options, Action<string> say)
    {
        var rig = new Rig(repo);
        try
        {
            await rig.Start(options, say);
            return rig;
        }
        catch
        {
            await rig.DisposeAsync();
            throw;
        }
    }

    private bool _keep;
    private string? _floorDll;
    private string? _standbyDir;
    private string? _primaryDir;

    /// <summary>The database every server uses, as the servers are given it (several hosts in failover mode).</summary>
    public string Database { get; private set; } = "";


    public string Work => _work ?? "";

    /// <summary>The game servers' processes (not the floor's), for their processor time.</summary>
    public IReadOnlyList<Process> ServerProcesses => _servers.Take(_serverCount).ToList();

    private int _serverCount;

    /// <summary>The postmaster of the cluster the servers write to now, or null when the cluster is not ours.</summary>
    public int? Postmaster => Cpu.Postmaster(_standbyDir is not null && ServerLog == Path.Combine(_standbyDir, "server.log")
        ? Path.Combine(_standbyDir, "data")
        : _primaryDir is not null ? Path.Combine(_primaryDir, "data") : _clusterDir is null ? null : Path.Combine(_clusterDir, "data"));

    private async Task Start(LoadOptions options, Action<string> say)
    {
        _keep = options.Keep;
        _work = Directory.CreateTempSubdirectory("hoopswing-load-").FullName;
        // The cluster runs as its own user when we are root; it must be able to reach its folder inside ours.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(_work, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        _clusterDir = Path.Combine(_work, "pg");
        string script = Path.Combine(_repo, ".ci", "pg-cluster");
        string primary;
        if (options.Mode == LoadMode.Failover)
        {
            say("starting a PostgreSQL primary with a synchronous standby in " + _clusterDir);
            string multi = Last(await Run(script, ["start-pair", _clusterDir, "--durable"], _repo));
            _primaryDir = Path.Combine(_clusterDir, "primary");
            _standbyDir = Path.Combine(_clusterDir, "standby");
            primary = (await File.ReadAllTextAsync(Path.Combine(_clusterDir, "primary.cs"))).Trim();
            ServerLog = Path.Combine(_primaryDir, "server.log");
            Database = multi.Replace("Database=postgres", "Database=hoopswing_load", StringComparison.Ordinal);
        }
        else
        {
            say("starting PostgreSQL in " + _clusterDir + (options.Durable ? " (fsync and synchronous commit on)" : ""));
            primary = Last(await Run(script, options.Durable ? ["start", _clusterDir, "--durable"] : ["start", _clusterDir], _repo));
            ServerLog = Path.Combine(_clusterDir, "server.log");
        }
        var b = new Npgsql(primary);
        if (options.Durable) await RequireDurableAsync(b);
        await Run("createdb", ["-h", b.Host, "-p", b.Port, "-U", b.User, "hoopswing_load"], _repo);
        if (Database.Length == 0) Database = primary.Replace("Database=postgres", "Database=hoopswing_load", StringComparison.Ordinal);

        say("building the server and the floor (Release)");
        string outDir = Path.Combine(_work, "server");
        string floorDir = Path.Combine(_work, "floor");
        await Task.WhenAll(
            Run("dotnet", ["build", Path.Combine(_repo, "src", "HoopSwing.Server", "HoopSwing.Server.csproj"), "-c", "Release", "-o", outDir, "-v", "q", "-nologo"], _repo),
            Run("dotnet", ["build", Path.Combine(_repo, "bench", "HoopSwing.Floor", "HoopSwing.Floor.csproj"), "-c", "Release", "-o", floorDir, "-v", "q", "-nologo"], _repo));
        string dll = Path.Combine(outDir, "hoopswing-server.dll");
        _floorDll = Path.Combine(floorDir, "hoopswing-floor.dll");

        OperatorKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
        var env = new Dictionary<string, string>
        {
            ["HOOPSWING_Operator__Key"] = OperatorKey,
            ["HOOPSWING_ConnectionStrings__Cloud"] = Database,
            ["HOOPSWING_Cloud__Store"] = "postgres",
            // Every simulated player comes from 127.0.0.1, so the per-address limit would count them as one client.
            ["HOOPSWING_RateLimit__PermitsPerSecond"] = "1000000",
            ["HOOPSWING_RateLimit__Burst"] = "1000000",
            ["HOOPSWING_Limits__RequestsPerClient"] = "100000",
            ["HOOPSWING_Limits__RequestsInFlight"] = "100000",
            ["HOOPSWING_Limits__StreamsPerClient"] = "100000",
            // Every offer costs the first fee, so the gems a player is seeded with last the run; the work of an
            // unlock does not depend on the fee's size.
            ["HOOPSWING_Cloud__OfferFeeGrowth"] = "1",
        };
        foreach (var line in (await Run("dotnet", [dll, "keygen"], outDir, env)).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = line.IndexOf('=');
            env[line[..eq]] = line[(eq + 1)..].Trim();
        }
        await Run("dotnet", [dll, "migrate"], outDir, env);

        var urls = new List<string>();
        for (int i = 0; i < options.Servers; i++)
        {
            string url = "http://127.0.0.1:" + FreePort();
            StartProcess(dll, ["serve", "--urls", url, "--allow-local-tokens", "--Identity:AllowLocalTokensOnPostgres=true", "--Console:Urls=off"], outDir, env, $"server-{(char)('a' + i)}.log");
            urls.Add(url);
        }
        _serverCount = _servers.Count;
        foreach (var (url, p) in urls.Zip(_servers)) await WaitReadyAsync(url, p);
        Urls = [.. urls];
        say($"servers: {string.Join("  ", Urls)}  (logs in {_work})");
    }

    private static string Last(string output) => output.Trim().Split('\n')[^1].Trim();

    /// <summary>A durable run that silently ran without fsync would report the wrong figures: check what the cluster says.</summary>
    private static async Task RequireDurableAsync(Npgsql b)
    {
        foreach (var (setting, want) in new[] { ("fsync", "on"), ("synchronous_commit", "on") })
        {
            string got = Last(await Run("psql", ["-h", b.Host, "-p", b.Port, "-U", b.User, "-d", "postgres", "-tAc", "SHOW " + setting], "/"));
            if (got != want)
                throw new InvalidOperationException($"the cluster runs with {setting} = {got}, not {want}: .ci/pg-cluster must take --durable");
        }
    }

    private Process StartProcess(string dll, string[] args, string cwd, Dictionary<string, string> env, string logName)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = cwd, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        _servers.Add(p);
        // The request log is one line per call; keep it on disk for a look afterwards, off the console.
        var log = new StreamWriter(Path.Combine(_work!, logName)) { AutoFlush = false };
        var gate = new object();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (gate) log.WriteLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (gate) log.WriteLine(e.Data); };
        p.Exited += (_, _) => { lock (gate) log.Flush(); };
        p.EnableRaisingEvents = true;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private async Task WaitReadyAsync(string url, Process p)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            if (p.HasExited) throw new InvalidOperationException($"the process for {url} exited with {p.ExitCode}; see {_work}");
            try
            {
                if ((await http.GetAsync(url + "/readyz")).StatusCode == HttpStatusCode.OK) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // not listening yet
            }
            if (DateTime.UtcNow > until) throw new TimeoutException($"{url} did not become ready in 60 s");
            await Task.Delay(200);
        }
    }

    /// <summary>Starts the floor endpoint on the run's database, with a row for each of <paramref name="rows"/> callers.</summary>
    public async Task<string> StartFloorAsync(int rows)
    {
        if (_floorDll is null) throw new InvalidOperationException("the floor is built only by a rig that starts its own servers");
        string url = "http://127.0.0.1:" + FreePort();
        var p = StartProcess(_floorDll, ["--urls", url, "--rows", rows.ToString(System.Globalization.CultureInfo.InvariantCulture)],
            Path.GetDirectoryName(_floorDll)!, new() { ["HOOPSWING_FLOOR_DATABASE"] = Database }, "floor.log");
        await WaitReadyAsync(url, p);
        return url;
    }

    /// <summary>The primary stopped hard (no checkpoint, no goodbye), then the standby promoted; returns the seconds each took.</summary>
    public async Task<(double Kill, double Promote)> FailOverAsync()
    {
        if (_primaryDir is null || _standbyDir is null) throw new InvalidOperationException("not a failover rig");
        string script = Path.Combine(_repo, ".ci", "pg-cluster");
        var t = Stopwatch.StartNew();
        await Run(script, ["kill", _primaryDir], _repo);
        double kill = t.Elapsed.TotalSeconds;
        await Run(script, ["promote", _standbyDir], _repo);
        ServerLog = Path.Combine(_standbyDir, "server.log");
        ServerLogStart = 0;
        return (kill, t.Elapsed.TotalSeconds - kill);
    }

    private static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    private static async Task<string> Run(string file, string[] args, string cwd, Dictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = cwd, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', args.Take(2))} failed ({p.ExitCode}): {await stderr}{await stdout}");
        return await stdout;
    }

    /// <summary>How many writes PostgreSQL refused as serialization failures and deadlocks since the run began.</summary>
    public (long Serialization, long Deadlocks)? Conflicts()
    {
        if (ServerLog is null || !File.Exists(ServerLog)) return null;
        long ser = 0, dead = 0;
        using var f = new FileStream(ServerLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        f.Seek(Math.Min(ServerLogStart, f.Length), SeekOrigin.Begin);
        using var r = new StreamReader(f);
        while (r.ReadLine() is { } line)
        {
            if (line.Contains("could not serialize access", StringComparison.Ordinal)) ser++;
            else if (line.Contains("deadlock detected", StringComparison.Ordinal)) dead++;
        }
        return (ser, dead);
    }

    public long ServerLogLength() => ServerLog is not null && File.Exists(ServerLog) ? new FileInfo(ServerLog).Length : 0;

    public async ValueTask DisposeAsync()
    {
        foreach (var p in _servers)
        {
            try
            {
                if (!p.HasExited)
                {
                    // SIGTERM lets Kestrel close its streams; a server that hangs is killed after the grace period.
                    Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])?.WaitForExit();
                    using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                    try { await p.WaitForExitAsync(grace.Token); }
                    catch (OperationCanceledException) { p.Kill(entireProcessTree: true); }
                }
            }
            catch (InvalidOperationException)
            {
                // already gone
            }
        }
        if (_clusterDir is not null)
        {
            try { await Run(Path.Combine(_repo, ".ci", "pg-cluster"), ["stop", _clusterDir], _repo); }
            catch (InvalidOperationException) { /* reported by the run's own failures, if any */ }
        }
        if (_work is not null && !_keep)
        {
            try { Directory.Delete(_work, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The parts of a connection string that createdb needs.</summary>
    private sealed class Npgsql
    {
        public string Host = "127.0.0.1", Port = "5432", User = "hoopswing";

        public Npgsql(string connection)
        {
            foreach (var part in connection.Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                var kv = part.Split('=', 2);
                switch (kv[0].Trim().ToLowerInvariant())
                {
                    case "host": Host = kv[1]; break;
                    case "port": Port = kv[1]; break;
                    case "username": User = kv[1]; break;
                }
            }
        }
    }
}
