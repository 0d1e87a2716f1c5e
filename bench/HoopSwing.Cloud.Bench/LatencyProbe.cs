/*
 * Times how long a committed change takes to reach a document listener. The listener callback
 * notes the time and releases a semaphore; the measuring loops make one change, wait on the
 * semaphore and subtract. All times come from one stopwatch, so they can be compared across
 * threads. The first snapshot has to be consumed before the loops start, and every write has to
 * change the gems, or nothing is released.
 */
using System.Diagnostics;
using System.Globalization;

namespace HoopSwing.Cloud.Bench;

/// <summary>
/// Listener delivery latency, which BenchmarkDotNet's loop cannot time: from a write's commit to the snapshot on
/// the main thread, once for writes in the same process and once for the operator tool run as its own process.
/// </summary>
internal static class LatencyProbe
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        using var world = new BenchWorld(0);
        var delivered = new SemaphoreSlim(0);
        // Starts at a value no balance is expected to have, so that a first snapshot with 0 gems
        // still counts as a change.
        long lastGems = -1;
        var stamp = Stopwatch.StartNew();
        long deliveredAt = 0;
        var reg = world.Client.Firestore.Document("users/" + world.User.UserId).Listen(s =>
        {
            if (s.TryGetValue<long>("gems", out var g) && g != Interlocked.Read(ref lastGems))
            {
                Interlocked.Exchange(ref lastGems, g);
                // Stored before the release, so the thread that wakes reads the time of this
                // delivery and not of the one before.
                Interlocked.Exchange(ref deliveredAt, stamp.ElapsedTicks);
                delivered.Release();
            }
        });
        // Takes the permit of the first snapshot; left in place, it would end the first round's
        // wait before its write arrived.
        if (!delivered.Wait(5000)) throw new TimeoutException("no first snapshot");

        var same = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            // Read before the write, so the figure includes the call that makes it.
            long before = stamp.ElapsedTicks;
            world.Backend.Admin.AdjustBalances(world.User.UserId, 0, 1);
            if (!delivered.Wait(5000)) throw new TimeoutException("no delivery");
            same.Add((Interlocked.Read(ref deliveredAt) - before) * 1000.0 / Stopwatch.Frequency);
        }
        Report("same process: write to listener", same);

        var admin = Path.Combine(AppContext.BaseDirectory, "hoopswing-admin.dll");
        var fromExit = new List<double>();
        var fromStart = new List<double>();
        for (int i = 0; i < Math.Min(rounds, 15); i++)
        {
            long start = stamp.ElapsedTicks;
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { admin, "--data-dir", world.Root, "grant", world.User.UserId, "--gems", "1" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            long exited = stamp.ElapsedTicks;
            if (p.ExitCode != 0) throw new InvalidOperationException("operator tool failed: " + p.StandardError.ReadToEnd());
            if (!delivered.Wait(5000)) throw new TimeoutException("no delivery from the operator tool");
            long at = Interlocked.Read(ref deliveredAt);
            // The listener may fire before this process notices the exit, which would give a
            // negative time; that counts as 0.
            fromExit.Add(Math.Max(0, at - exited) * 1000.0 / Stopwatch.Frequency);
            fromStart.Add((at - start) * 1000.0 / Stopwatch.Frequency);
        }
        Report("operator tool: its exit (commit done) to listener", fromExit);
        Report("operator tool: its start to listener (includes process start-up)", fromStart);
        reg.Stop();
        return 0;
    }

    internal static void Report(string what, List<double> ms)
    {
        ms.Sort();
        // Nearest rank on the sorted list, which must not be empty. With 15 samples the median is
        // ceil(7.5) - 1 = index 7, and p95 is ceil(14.25) - 1 = index 14, the same as the maximum.
        double Pct(double p) => ms[Math.Clamp((int)Math.Ceiling(p * ms.Count) - 1, 0, ms.Count - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: n={ms.Count} median={Pct(0.5):F3} ms p95={Pct(0.95):F3} ms max={ms[^1]:F3} ms"));
    }
}
