/*
 * Parses the tour's options, runs one scripted walk through the game and turns the outcome into an
 * exit code. Tour's shared environment table is copied into every process it starts, so the X
 * server comes up first, then any server, then the game, each leaving settings that later
 * processes need. Every step of the walk sends input, waits on the console lines GameProcess
 * collects, checks the new ones for errors and takes a screenshot. A TourFailure from anywhere
 * below ends the walk, and disposal then stops whatever still runs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace HoopSwing.Tour;

/// <summary>
/// Walks the built game as a player meets it, in a real window on an X server of its own: clicks and keys go in
/// through xdotool at points of the 540 x 960 picture, every step waits for the line the game logs when it gets
/// there, and every step leaves a screenshot. Any error line a step does not expect fails the tour.
///   hoopswing-tour --out DIR [--pg CONNSTRING] [--oidc ISSUER --oidc-users FILE]
/// With --pg the same walk runs against a hoopswing-server on that PostgreSQL cluster (a fresh database). With --oidc
/// the walk is the server-mode sign-in instead: a server that trusts that OpenID Connect provider, the game signing in
/// through the player's browser (chromium, driven here, as the game's browser command hands it the page).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? outDir = null, pg = null, oidc = null, oidcUsers = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard sends an option without a value to the default case, so a trailing
                // "--out" ends with the usage text and code 2. A repeated option keeps its last
                // value.
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "--pg" when i + 1 < args.Length: pg = args[++i]; break;
                case "--oidc" when i + 1 < args.Length: oidc = args[++i]; break;
                case "--oidc-users" when i + 1 < args.Length: oidcUsers = args[++i]; break;
                default:
                    Console.Error.WriteLine($"usage: hoopswing-tour --out DIR [--pg CONNSTRING] (not understood: {args[i]})");
                    return 2;
            }
        }
        // The issuer and its users file only make sense together: giving just one of them makes
        // the two null checks differ and is refused.
        if (outDir is null || (oidc is null) != (oidcUsers is null))
        {
            Console.Error.WriteLine("usage: hoopswing-tour --out DIR [--pg CONNSTRING]");
            return 2;
        }
        var tour = new Tour(Path.GetFullPath(outDir), pg, oidc is null ? null : new OidcProvider(oidc, oidcUsers!));
        var clock = Stopwatch.StartNew();
        try
        {
            tour.Run();
            Console.WriteLine($"tour passed: {tour.Steps} steps in {clock.Elapsed.TotalSeconds:F0} s, screenshots in {tour.ShotDir}");
            return 0;
        }
        catch (TourFailure f)
        {
            Console.WriteLine($"tour FAILED at step {tour.CurrentStep}: {f.Message}");
            // The game's last lines are printed here because the finally block below then kills
            // the game.
            tour.DumpTail();
            return 1;
        }
        finally
        {
            tour.Dispose();
        }
    }
}

/// <summary>
/// Main turns this exception into exit code 1 with the step's name, so a helper throws it with a
/// message that explains the failure by itself.
/// </summary>
public sealed class TourFailure(string message) : Exception(message);

internal sealed partial class Tour : IDisposable
{
    private const int PictureWidth = 540, PictureHeight = 960;
    /// <summary>
    /// Goes to the game through its environment and is also the limit WaitForUsage measures
    /// against, so the two stay in agreement.
    /// </summary>
    private const int RequiredUsageSeconds = 6;
    private const string Email = "tour.player@example.com";
    private const string DisplayName = "Tour Player";

    private readonly string _out, _data, _apps, _repo;
    private readonly string? _pg;
    private readonly OidcProvider? _oidc;
    /// <summary>
    /// Holds each launched game from its start, so Dispose reaches it even when the walk breaks off
    /// before Quit.
    /// </summary>
    private readonly List<IDisposable> _cleanup = new();
    /// <summary>
    /// Start and Run copy these variables into each child over the inherited ones. A process
    /// already running sees no later change, so an entry must be set before the process that needs
    /// it starts.
    /// </summary>
    private readonly Dictionary<string, string> _env = new();
    private Process? _xvfb, _server, _partner;
    private GameProcess? _game;
    /// <summary>
    /// A null _cloudUrl means there is no server: the game and the admin tool then both work on the
    /// local data folder. StartServer sets it, so it must run before Launch.
    /// </summary>
    private string? _cloudUrl, _operatorKey;
    /// <summary>
    /// _shot numbers the screenshots and is also the step count, since a step takes one picture at
    /// its end. _launches numbers the saved console logs.
    /// </summary>
    private int _shot, _launches;

    public string ShotDir { get; }
    public int Steps => _shot;
    public string CurrentStep { get; private set; } = "start";

    /// <summary>
    /// Deletes outDir with everything in it, so each tour starts with no saved sign-in or old
    /// pictures; never point it at a folder that holds anything else. The repository is looked up
    /// first, so a failure there leaves the folder untouched.
    /// </summary>
    public Tour(string outDir, string? pg, OidcProvider? oidc = null)
    {
        _out = outDir;
        _pg = pg;
        _oidc = oidc;
        _repo = FindRepo();
        if (Directory.Exists(_out)) Directory.Delete(_out, recursive: true);
        ShotDir = Path.Combine(_out, "screenshots");
        _data = Path.Combine(_out, "data");
        _apps = Path.Combine(_out, "applications");
        foreach (var d in new[] { ShotDir, _data, _apps }) Directory.CreateDirectory(d);
    }

    /// <summary>
    /// Climbs from the tour's own binary instead of the current directory, so the tour can be
    /// started from anywhere.
    /// </summary>
    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "HoopSwing.slnx"))) return d.FullName;
        throw new TourFailure("cannot find the repository (HoopSwing.slnx) above " + AppContext.BaseDirectory);
    }

    private string Built(string project, string dll)
    {
        var path = Path.Combine(_repo, "src", project, "bin", "Debug", "net10.0", dll);
        if (!File.Exists(path)) throw new TourFailure($"{path} is not built (dotnet build HoopSwing.slnx)");
        return path;
    }

    // ------------------------------------------------------------------ the walk

    public void Run()
    {
        // Must come first: it puts DISPLAY into _env, which the game, xdotool and the screenshot
        // tool all need.
        StartX();
        // A data folder of its own, no other applications folder than the tour's, and a short required use.
        _env["XDG_DATA_HOME"] = Path.Combine(_out, "xdg");
        _env["HOOPSWING_Game__Ads__LoadSeconds"] = "0";
        _env["HOOPSWING_Game__InstallTracker__ApplicationFolders"] = _apps;
        _env["HOOPSWING_Game__InstallTracker__RequiredUsageSeconds"] = RequiredUsageSeconds.ToString(CultureInfo.InvariantCulture);
        if (_oidc is not null)
        {
            // This walk starts its own server and game and replaces the one below.
            SignInThroughTheProvider(_oidc);
            return;
        }
        if (_pg is not null) StartServer(_pg);

        // First launch: the bot plays the runs (it also taps PLAY on the home screen once it is installed, which is
        // why the rest of the walk happens in a second launch without it).
        _game = Launch("--autoplay", "--seed", "15");
        Step("boot", () => _game.WaitFor(@"Scene 'Bootstrapper' loaded\."));
        Step("sign-in-screen", () => _game.WaitFor(@"Waiting for manual login\."), settle: 1.0);
        Step("account-chooser", () => { Click(270, 653); Thread.Sleep(800); });
        // No log line is awaited in this step, so fixed pauses give the form time to open and take
        // the text.
        Step("new-account-form", () => { Click(270, 330); Thread.Sleep(600); Type(Email); Key("Tab"); Type(DisplayName); Thread.Sleep(300); });
        Step("start-scene-signed-in", () =>
        {
            // Each wait starts after the line the previous one matched, so the three lines below
            // must be logged in this order.
            Key("Return");
            _game.WaitFor(@"Firebase Sign-In success! Welcome, " + Regex.Escape(DisplayName));
            _game.WaitFor(@"Scene 'StartScene' loaded\.");
            _game.WaitFor(@"\[requestAuth\] Success");
        }, settle: 1.5);
        Step("run-by-the-bot", () => { Click(270, 749); _game.WaitFor(@"Scene '1' loaded\."); }, settle: 4);
        // The length of a run depends on the bot's play, hence a limit far above the usual 60
        // seconds.
        Step("game-over", () => _game.WaitFor(@"Scene 'GameOver' loaded\.", TimeSpan.FromMinutes(6)), settle: 0.3);
        // The bot taps PLAY AGAIN after a look at the screen; the house ad counts down, then the bot closes it.
        Step("house-ad", () => _game.WaitFor(@"\[FairbidManager\] Ad Displayed: rewarded-play-on"), settle: 2);
        Step("new-run", () =>
        {
            _game.WaitFor(@"\[GameOverManager\] Rewarded ad completed\. Restarting\.\.\.", TimeSpan.FromSeconds(30));
            _game.WaitFor(@"Scene '1' loaded\.");
        }, settle: 3);
        Step("back-key-home", () => { Key("Escape"); _game.WaitFor(@"Scene 'StartScene' loaded\."); }, settle: 0.2);
        Quit(_game);

        // Second launch: the saved sign-in brings the home screen back.
        _game = Launch();
        Step("start-scene-again", () =>
        {
            _game.WaitFor(@"Scene 'StartScene' loaded\.");
            _game.WaitFor(@"\[requestAuth\] Success");
        }, settle: 1.5);
        Step("settings-panel", () => Click(495, 42), settle: 0.8);
        // This step and the next click the same switch, so music has to be on beforehand: the
        // first click must store 0 and the second 1.
        Step("music-off", () => { Click(270, 375); WaitForPref("Music", 0); }, settle: 0.5);
        Step("music-on", () => { Click(270, 375); WaitForPref("Music", 1); }, settle: 0.5);
        Step("settings-closed", () => Key("Escape"), settle: 0.8);
        Step("gems-granted-claim-shown", () =>
        {
            // The gems are granted from outside while the game runs, so the wait below also proves
            // that the change reaches a running game.
            Admin("grant", Email, "--gems", "60");
            _game.WaitFor(@"\[MegaOffer\] UI set to Claim Button\.", TimeSpan.FromSeconds(15));
        }, settle: 1);
        Step("mega-offer", () => { Click(315, 455); _game.WaitFor(@"\[MegaOffer\] Unlock successful\."); _game.WaitFor(@"Scene 'MegaOffer' loaded\.", TimeSpan.FromSeconds(15)); }, settle: 1.5);
        Step("watch-ad", () => { Click(270, 750); _game.WaitFor(@"\[MegaOfferRewardUI\] Watch Ad button pressed\."); }, settle: 2);
        Step("ad-closed-verify-shown", () =>
        {
            Thread.Sleep(5500); // the house ad's countdown
            Key("Escape");
            _game.WaitFor(@"\[MegaOfferRewardUI\] Offer started\. Switched to Verify button\.", TimeSpan.FromSeconds(15));
        }, settle: 1);
        Step("partner-app-installed-and-running", () =>
        {
            InstallPartner();
            WaitForUsage(TimeSpan.FromSeconds(RequiredUsageSeconds + 30));
        }, settle: 0.5);
        Step("verified-success-popup", () =>
        {
            Click(270, 750);
            _game.WaitFor(@"\[MegaOfferRewardUI\] Apps used for required time\. Claiming reward\.\.\.");
        }, settle: 1);
        Step("collected-home-with-coins", () =>
        {
            Click(270, 650);
            _game.WaitFor(@"\[MegaOfferRewardUI\] Claim successful\.", TimeSpan.FromSeconds(15));
            _game.WaitFor(@"Scene 'StartScene' loaded\.");
            var shown = AdminOut("users", "show", Email);
            // Allows up to 20 non-digits between the name and the amount, so "coins: 500" passes,
            // while "coins: 1500" and "coins: 5000" do not.
            if (!Regex.IsMatch(shown, @"coins\D{0,20}500\b", RegexOptions.IgnoreCase))
                throw new TourFailure("the backend does not hold the 500 coins of the reward:\n" + shown);
        }, settle: 2.5);
        Quit(_game);
        // Quit has already saved this console; null keeps Dispose from writing it a second time.
        _game = null;
    }

    private void Step(string name, Action act, double settle = 0.5, string? expectedError = null)
    {
        // Set before anything can fail, so that Main's failure message names this step.
        CurrentStep = name;
        // Marks where the step's own output begins. Error lines are looked for from here on, after
        // the settling time, so one logged shortly after the awaited line still fails the step. A
        // failed step throws before its screenshot.
        int mark = _game!.LineCount;
        act();
        if (settle > 0) Thread.Sleep(TimeSpan.FromSeconds(settle));
        _game.CheckNoErrors(mark, name, expectedError is null ? null : new Regex(expectedError));
        Screenshot(name);
        Console.WriteLine($"  step {_shot:D2} {name}: ok");
    }

    // ------------------------------------------------------------------ the X server and input

    private string _display = "";

    private void StartX()
    {
        // Tries displays 90 to 199. A lock file or a socket in /tmp marks a display as taken, and
        // one of the two is enough to pass it over.
        for (int n = 90; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Start("Xvfb", [$":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"], Path.Combine(_out, "xvfb.log"));
            // The socket appears once Xvfb accepts clients; starting the game earlier would leave
            // it without a display.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(100);
            if (p.HasExited) continue; // lost a race for the display: try the next
            _xvfb = p;
            _display = $":{n}";
            _env["DISPLAY"] = _display;
            Console.WriteLine($"  X server on {_display}");
            return;
        }
        throw new TourFailure("no free X display for Xvfb");
    }

    /// <summary>
    /// Asks xdotool anew on each call, so clicks and pictures follow a window that has moved or
    /// been resized. It also refreshes _windowId, which Key and Type rely on.
    /// </summary>
    private (int X, int Y, int W, int H) Window()
    {
        var id = Run("xdotool", ["search", "--sync", "--onlyvisible", "--name", "HoopSwing"]).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        var geo = Run("xdotool", ["getwindowgeometry", "--shell", id]);
        // Reads one NAME=number line of the geometry output. Multiline lets ^ match at each line's
        // start, so "X" finds the line X=100 and not some other name that ends in X.
        int V(string k) => int.Parse(Regex.Match(geo, "^" + k + @"=(\d+)", RegexOptions.Multiline).Groups[1].Value, CultureInfo.InvariantCulture);
        _windowId = id;
        return (V("X"), V("Y"), V("WIDTH"), V("HEIGHT"));
    }

    private string _windowId = "";

    /// <summary>A point of the 540 x 960 picture, on the screen: the picture is letterboxed inside the window.</summary>
    private (int X, int Y) ToScreen(int px, int py)
    {
        // The smaller of the two ratios fits the whole picture, and the space left over is split
        // evenly on both sides. For a 640 x 960 window at (100, 20) the scale is 1 and ox is 50,
        // so picture point (270, 653) becomes screen point (420, 673).
        var w = Window();
        double scale = Math.Min(w.W / (double)PictureWidth, w.H / (double)PictureHeight);
        double ox = (w.W - PictureWidth * scale) / 2, oy = (w.H - PictureHeight * scale) / 2;
        return (w.X + (int)Math.Round(ox + px * scale), w.Y + (int)Math.Round(oy + py * scale));
    }

    private void Click(int px, int py)
    {
        var (x, y) = ToScreen(px, py);
        Run("xdotool", ["mousemove", "--sync", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture)]);
        Thread.Sleep(80);
        Run("xdotool", ["click", "1"]);
    }

    private void Key(string key)
    {
        // Called for its side effect on _windowId. xdotool sends keys to whatever has the focus,
        // so the game's window must get it first.
        Window();
        Run("xdotool", ["windowfocus", "--sync", _windowId]);
        Run("xdotool", ["key", key]);
    }

    private void Type(string text)
    {
        Window();
        Run("xdotool", ["windowfocus", "--sync", _windowId]);
        Run("xdotool", ["type", "--delay", "40", text]);
    }

    private void Screenshot(string name)
    {
        var w = Window();
        // The counter goes up only here, so the files sort in step order, such as 01-boot.png.
        var path = Path.Combine(ShotDir, $"{++_shot:D2}-{name}.png");
        // Captures the root window cropped to the game's rectangle, which shows what is really on
        // the screen there; +repage drops the crop's offset from the saved picture.
        Run("import", ["-display", _display, "-window", "root", "-crop", $"{w.W}x{w.H}+{w.X}+{w.Y}", "+repage", path]);
    }

    // ------------------------------------------------------------------ the game, the tool and the partner program

    private GameProcess Launch(params string[] extra)
    {
        // All launches share one data folder, which is what lets the second one find the sign-in
        // saved by the first.
        var args = new List<string> { Built("HoopSwing.Desktop", "HoopSwing.Desktop.dll"), "--data-dir", _data };
        if (_cloudUrl is not null) args.AddRange(["--cloud", _cloudUrl]);
        args.AddRange(extra);
        // With capture on, Start redirects the output but leaves the reading to GameProcess;
        // beginning to read the same stream twice would throw.
        var game = new GameProcess(Start("dotnet", args, null, capture: true));
        _cleanup.Add(game);
        return game;
    }

    private void Quit(GameProcess game)
    {
        // Escape twice on the home screen quits; the bot may have gone on playing meanwhile, so end it if not.
        Key("Escape");
        Thread.Sleep(200);
        Key("Escape");
        if (!game.Process.WaitForExit(10_000))
        {
            game.Process.Kill(entireProcessTree: true);
            // Without a time limit this also waits for the redirected output to end, so the log
            // written below has the killed game's last lines.
            game.Process.WaitForExit();
        }
        File.WriteAllLines(Path.Combine(_out, $"game-console-{++_launches}.log"), game.Tail(int.MaxValue));
    }

    private string[] AdminArgs(params string[] verb)
    {
        var a = new List<string> { Built("HoopSwing.Admin", "hoopswing-admin.dll") };
        // Points the tool at the same store as the game: the server if one was started, otherwise
        // the local data folder. The verb comes after this choice.
        a.AddRange(_cloudUrl is not null ? ["--cloud", _cloudUrl] : ["--data-dir", _data]);
        a.AddRange(verb);
        return a.ToArray();
    }

    private void Admin(params string[] verb) => Console.WriteLine("  hoopswing-admin " + string.Join(' ', verb) + ": " + Run("dotnet", AdminArgs(verb)).Trim());

    /// <summary>
    /// Returns the output for the caller to examine. As in Admin, a verb that exits with an error
    /// fails the step, because Run throws.
    /// </summary>
    private string AdminOut(params string[] verb) => Run("dotnet", AdminArgs(verb));

    private void WaitForPref(string key, int value)
    {
        // The panel's switch is stored in the preferences within a second; the file is what survives a restart.
        var prefs = Path.Combine(_data, "devices", "default", "prefs.json");
        var until = DateTime.UtcNow.AddSeconds(5);
        // The \b ends the number, so waiting for 1 does not accept a stored 10.
        var pattern = new Regex("\"" + key + "\"\\s*:\\s*" + value + @"\b");
        while (DateTime.UtcNow < until)
        {
            if (File.Exists(prefs) && pattern.IsMatch(SafeRead(prefs))) return;
            Thread.Sleep(100);
        }
        throw new TourFailure($"the preference {key} did not become {value}: {SafeRead(prefs)}");
    }

    private void InstallPartner()
    {
        // A program of its own name, so that the process table shows exactly the entry's program.
        var bin = Path.Combine(_out, "partner-bin");
        Directory.CreateDirectory(bin);
        var program = Path.Combine(bin, "hoopswing-tour-partner");
        // sleep does nothing but stay alive, which is all that the usage count needs.
        File.Copy("/bin/sleep", program, overwrite: true);
        File.WriteAllText(Path.Combine(_apps, "tour-partner.desktop"),
            $"[Desktop Entry]\nType=Application\nName=Tour Partner\nExec={program} 600\n");
        // Runs for 600 seconds, well beyond the 36 seconds WaitForUsage is given.
        _partner = Start(program, ["600"], null);
    }

    private void WaitForUsage(TimeSpan timeout)
    {
        var state = Path.Combine(_data, "devices", "default", "install-tracker.json");
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            // A missing file, a half-written one or one without a usage block gives no numbers
            // below, so the loop simply looks again.
            var text = SafeRead(state);
            // "usage": { "<entry>": seconds seen running, ... }
            var usage = Regex.Match(text, "\"usage\"\\s*:\\s*\\{([^}]*)\\}");
            // Takes only numbers that follow a colon, so digits inside an entry's name do not
            // count. Any one entry is enough, at one second above the limit: with a limit of 6, a
            // value of 6.4 keeps waiting and 7.2 returns.
            foreach (Match m in Regex.Matches(usage.Groups[1].Value, ":\\s*([0-9.]+)"))
                if (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) >= RequiredUsageSeconds + 1) return;
            Thread.Sleep(250);
        }
        throw new TourFailure("the partner program's use was not counted: " + SafeRead(state));
    }

    private static string SafeRead(string path)
    {
        // The pollers may read while another process is writing. An IOException gives an empty
        // text, which matches none of their patterns, so they try again; "(no file)" does the same
        // and reads well in a failure message.
        try { return File.Exists(path) ? File.ReadAllText(path) : "(no file)"; }
        catch (IOException) { return ""; }
    }

    /// <param name="pg">The PostgreSQL cluster to make the tour's database on; null for the server's embedded store.</param>
    /// <param name="oidc">The provider the server trusts for its players' ID tokens; null for a developer's server that
    /// issues local tokens itself.</param>
    private void StartServer(string? pg, OidcProvider? oidc = null)
    {
        // Picks one value out of the connection string, up to the next semicolon:
        // "Host=db;Port=5433" gives "5433" for Port. Only host, port and user are carried over to
        // the tour's own database.
        string Part(string key) => Regex.Match(pg ?? "", key + "=([^;]+)", RegexOptions.IgnoreCase).Groups[1].Value;
        string host = Part("Host"), port = Part("Port"), user = Part("Username");
        // The process id keeps tours that run at the same time on separate databases.
        string db = "hoopswing_tour_" + Environment.ProcessId;
        if (pg is not null) Run("createdb", ["-h", host, "-p", port, "-U", user, db]);
        var server = Built("HoopSwing.Server", "hoopswing-server.dll");
        // keygen prints NAME=value lines, which become settings for every process started from
        // here on. Cutting at the first equals sign keeps a value such as "abc==" whole; lines
        // without a name before the sign are skipped.
        foreach (var line in Run("dotnet", [server, "keygen"]).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = line.IndexOf('=');
            if (eq > 0) _env[line[..eq].Trim()] = line[(eq + 1)..].Trim();
        }
        _operatorKey = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24));
        _env["HOOPSWING_Operator__Key"] = _operatorKey;
        var serverData = Path.Combine(_out, "server-data");
        Directory.CreateDirectory(serverData);
        string[] store = [];
        if (pg is not null)
        {
            // Has to be in _env before migrate runs, because the tool gets the address of the
            // database from there; serve later starts with the same value.
            _env["HOOPSWING_Cloud__Database"] = $"Host={host};Port={port};Username={user};Database={db}";
            store = ["--Cloud:Store=postgres"];
            Run("dotnet", [server, "migrate", "--data-dir", serverData, .. store]);
        }
        if (oidc is not null)
        {
            _env["HOOPSWING_Identity__Providers__0__Authority"] = oidc.Issuer;
            // The game signs in with this same client id, so the tokens the provider issues to it
            // carry the audience the server expects.
            _env["HOOPSWING_Identity__Providers__0__Audience"] = OidcProvider.ClientId;
            // The test provider is on loopback over http; a real one is https, as the server requires by default.
            _env["HOOPSWING_Identity__RequireHttpsMetadata"] = "false";
        }
        int free;
        // Port 0 lets the system choose a free port. The listener is closed again at the end of
        // the block, since the server must bind that port itself.
        using (var l = new TcpListener(System.Net.IPAddress.Loopback, 0)) { l.Start(); free = ((System.Net.IPEndPoint)l.LocalEndpoint).Port; }
        _cloudUrl = $"http://127.0.0.1:{free}";
        // Local tokens on PostgreSQL are for a developer's server only, so the server asks for them twice.
        string[] tokens = oidc is not null ? [] : pg is null ? ["--allow-local-tokens"] : ["--allow-local-tokens", "--Identity:AllowLocalTokensOnPostgres=true"];
        _server = Start("dotnet", [server, "serve", "--urls", _cloudUrl, "--data-dir", serverData, .. store, .. tokens],
            Path.Combine(_out, "server.log"));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            // Reports a server that died at start at once, with its log, instead of after the full
            // minute.
            if (_server.HasExited) throw new TourFailure("the server exited: " + SafeRead(Path.Combine(_out, "server.log")));
            try
            {
                // While nothing listens yet, Result throws the connection error or timeout wrapped
                // in an AggregateException; the catch below takes that as "not ready", just as an
                // unsuccessful status leads to another try.
                if (http.GetAsync(_cloudUrl + "/readyz").Result.IsSuccessStatusCode)
                {
                    Console.WriteLine(pg is null ? $"  server on {_cloudUrl}, embedded store" : $"  server on {_cloudUrl}, PostgreSQL database {db}");
                    return;
                }
            }
            catch (AggregateException) { }
            Thread.Sleep(250);
        }
        throw new TourFailure("the server did not become ready: " + SafeRead(Path.Combine(_out, "server.log")));
    }

    // ------------------------------------------------------------------ processes

    private Process Start(string file, IEnumerable<string> args, string? logFile, bool capture = false)
    {
        // Output goes one of three ways: to the caller with capture, to the log file with logFile,
        // or straight to the tour's own console with neither.
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = capture || logFile is not null, RedirectStandardError = capture || logFile is not null };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in _env) psi.Environment[k] = v;
        var p = Process.Start(psi) ?? throw new TourFailure("cannot start " + file);
        if (logFile is not null && !capture)
        {
            // AutoFlush lets SafeRead quote the log while the process still runs. The two streams
            // raise their events on pool threads, so the lock keeps their lines from mixing.
            var w = new StreamWriter(logFile, append: true) { AutoFlush = true };
            p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (w) w.WriteLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (w) w.WriteLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }
        return p;
    }

    private string Run(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in _env) psi.Environment[k] = v;
        using var p = Process.Start(psi) ?? throw new TourFailure("cannot start " + file);
        // Standard error is read alongside standard output; reading them one after the other could
        // hang once the child fills the pipe nobody is reading.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TourFailure($"{file} {string.Join(' ', args)} hung"); }
        // Any exit code but 0 fails the tour, so callers can take a returned text as the output of
        // a successful run.
        if (p.ExitCode != 0) throw new TourFailure($"{file} {string.Join(' ', args)} exited {p.ExitCode}: {output}{err.Result}");
        return output;
    }

    public void DumpTail()
    {
        // There is no game before the first launch or after a finished walk.
        if (_game is null) return;
        Console.WriteLine("  last lines of the game:");
        foreach (var l in _game.Tail(40)) Console.WriteLine("    " + l);
    }

    public void Dispose()
    {
        // The games go first and the X server last, so nothing loses its server or display while
        // it is still running.
        foreach (var c in _cleanup) c.Dispose();
        foreach (var p in new[] { _partner, _server, _xvfb })
        {
            if (p is null) continue;
            try { if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); } }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        // Reached with a game only when the walk broke off; its console is saved here because Quit
        // did not get to it.
        if (_game is not null) File.WriteAllLines(Path.Combine(_out, $"game-console-{++_launches}.log"), _game.Tail(int.MaxValue));
    }
}

/// <summary>The game's console, line by line, so that steps can wait for what the game says.</summary>
internal sealed class GameProcess : IDisposable
{
    /// <summary>
    /// Filled by the reader threads of both streams and read by the tour's thread, so each access
    /// locks the list.
    /// </summary>
    private readonly List<string> _lines = new();
    public Process Process { get; }

    /// <summary>
    /// The process must have been started with both streams redirected, or the Begin calls throw.
    /// </summary>
    public GameProcess(Process p)
    {
        Process = p;
        p.OutputDataReceived += (_, e) => Add(e.Data);
        p.ErrorDataReceived += (_, e) => Add(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    private void Add(string? line)
    {
        // A null line marks the end of a stream.
        if (line is null) return;
        lock (_lines) _lines.Add(line);
    }

    public int LineCount { get { lock (_lines) return _lines.Count; } }

    /// <summary>
    /// Index of the first line the next wait may look at. Only a match moves it, and CheckNoErrors
    /// ignores it.
    /// </summary>
    private int _waitedTo;

    /// <summary>Waits for a line after the last one waited for, so a step never takes an old line as its own.</summary>
    public void WaitFor(string pattern, TimeSpan? timeout = null)
    {
        var re = new Regex(pattern);
        var until = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(60));
        while (DateTime.UtcNow < until)
        {
            lock (_lines)
            {
                // Each poll starts again from the last match, so a line logged before this call
                // but after that match still counts. A match at index 41 sets the mark to 42,
                // which also gives up any unmatched lines before it.
                for (int i = _waitedTo; i < _lines.Count; i++)
                    if (re.IsMatch(_lines[i]))
                    {
                        _waitedTo = i + 1;
                        return;
                    }
            }
            if (Process.HasExited) throw new TourFailure($"the game exited ({Process.ExitCode}) before logging /{pattern}/");
            Thread.Sleep(50);
        }
        throw new TourFailure($"the game did not log /{pattern}/ within {(timeout ?? TimeSpan.FromSeconds(60)).TotalSeconds:F0} s");
    }

    public void CheckNoErrors(int from, string step, Regex? expected = null)
    {
        lock (_lines)
        {
            // Only lines that begin with "error:" count. Without an expected pattern the
            // null-conditional call gives null, which is not true, so each such line fails the
            // step.
            for (int i = from; i < _lines.Count; i++)
                if (_lines[i].StartsWith("error:", StringComparison.Ordinal) && expected?.IsMatch(_lines[i]) != true)
                    throw new TourFailure($"error line during '{step}': {_lines[i]}");
        }
    }

    public IReadOnlyList<string> Tail(int n)
    {
        // With int.MaxValue the difference is negative and Max makes it 0, so the whole console is
        // returned. The copy lets the caller go through the lines while new ones arrive.
        lock (_lines) return _lines.Skip(Math.Max(0, _lines.Count - n)).ToList();
    }

    public void Dispose()
    {
        // Does nothing for a game that Quit has already ended.
        try { if (!Process.HasExited) { Process.Kill(entireProcessTree: true); Process.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
    }
}
