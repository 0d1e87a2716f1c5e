using System.Diagnostics;
using System.Globalization;

namespace HoopSwing.Load;

/// <summary>
/// Processor time by process group over a window, in cores: the servers, PostgreSQL (the postmaster and every
/// backend, ended ones included), this tool, and the rest of the machine. The servers, the database and the tool
/// share one machine, so a knee is read beside who was using it.
/// </summary>
internal static class Cpu
{
    public sealed record Sample(long At, double Servers, double Postgres, double Tool, double Machine);

    public sealed record Use(double Servers, double Postgres, double Tool, double Others)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"cores: servers {Servers:0.00}, PostgreSQL {Postgres:0.00}, tool {Tool:0.00}, rest of the machine {Others:0.00}");
    }

    // Linux reports process times in clock ticks of 1/100 s on every architecture .NET runs on.
    private const double Tick = 0.01;

    public static Sample Take(IReadOnlyList<Process> servers, int? postmaster)
    {
        double serverSeconds = 0;
        foreach (var p in servers)
        {
            try
            {
                p.Refresh();
                if (!p.HasExited) serverSeconds += p.TotalProcessorTime.TotalSeconds;
            }
            catch (InvalidOperationException)
            {
                // gone since the last look
            }
        }
        double tool;
        using (var me = Process.GetCurrentProcess()) tool = me.TotalProcessorTime.TotalSeconds;
        return new Sample(Stopwatch.GetTimestamp(), serverSeconds, postmaster is { } pm ? PostgresSeconds(pm) : 0, tool, MachineSeconds());
    }

    public static Use Between(Sample a, Sample b)
    {
        double s = Stopwatch.GetElapsedTime(a.At, b.At).TotalSeconds;
        if (s <= 0) return new Use(0, 0, 0, 0);
        double servers = (b.Servers - a.Servers) / s, pg = (b.Postgres - a.Postgres) / s, tool = (b.Tool - a.Tool) / s;
        double machine = (b.Machine - a.Machine) / s;
        return new Use(servers, pg, tool, Math.Max(0, machine - servers - pg - tool));
    }

    /// <summary>The postmaster's own time and its ended children's (reaped), plus every live child's.</summary>
    private static double PostgresSeconds(int postmaster)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        double total = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            var f = Stat(pid);
            if (f is null) continue;
            if (pid == postmaster) total += (f.Value.UTime + f.Value.STime + f.Value.CUTime + f.Value.CSTime) * Tick;
            else if (f.Value.PPid == postmaster) total += (f.Value.UTime + f.Value.STime) * Tick;
        }
        return total;
    }

    private static (int PPid, long UTime, long STime, long CUTime, long CSTime)? Stat(int pid)
    {
        string text;
        try
        {
            text = File.ReadAllText("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/stat");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // The command name is in parentheses and may hold spaces; the fields after it are plain numbers.
        int close = text.LastIndexOf(')');
        if (close < 0) return null;
        var f = text[(close + 2)..].Split(' ');
        // After the name: state(0) ppid(1) ... utime(11) stime(12) cutime(13) cstime(14).
        if (f.Length < 15) return null;
        static long L(string s) => long.Parse(s, CultureInfo.InvariantCulture);
        return (int.Parse(f[1], CultureInfo.InvariantCulture), L(f[11]), L(f[12]), L(f[13]), L(f[14]));
    }

    /// <summary>Busy time of every core of the machine (everything but idle and waiting for the disk).</summary>
    private static double MachineSeconds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            using var r = new StreamReader("/proc/stat");
            var f = r.ReadLine()!.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // cpu user nice system idle iowait irq softirq steal
            long busy = 0;
            for (int i = 1; i < Math.Min(f.Length, 9); i++)
                if (i is not (4 or 5)) busy += long.Parse(f[i], CultureInfo.InvariantCulture);
            return busy * Tick;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return 0;
        }
    }

    /// <summary>The postmaster of the cluster in <paramref name="dataDir"/>: the first line of its postmaster.pid.</summary>
    public static int? Postmaster(string? dataDir)
    {
        if (dataDir is null) return null;
        try
        {
            string first = File.ReadLines(Path.Combine(dataDir, "postmaster.pid")).First();
            return int.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return null;
        }
    }
}
