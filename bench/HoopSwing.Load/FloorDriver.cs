using System.Diagnostics;
using System.Globalization;

namespace HoopSwing.Load;

/// <summary>
/// Drives the floor endpoint closed-loop: each caller sends its next write as soon as the last is answered, so what
/// comes out is the most writes a second this machine and database give at that concurrency.
/// </summary>
internal static class FloorDriver
{
    public sealed record Result(int Callers, double Seconds, long Writes, long Errors, double P50, double P99, Cpu.Use? Cpu = null)
    {
        public double WritesPerSecond => Writes / Seconds;
    }

    public static async Task<Result> DriveAsync(string url, int callers, double seconds)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = callers, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            Timeout = TimeSpan.FromSeconds(30),
        };
        // A short warm-up first: connections opened and statements prepared are not what is measured.
        await RunAsync(http, url, callers, Math.Min(2, seconds / 4), null);
        var samples = new List<double>[callers];
        long errors = 0;
        var t = Stopwatch.StartNew();
        await RunAsync(http, url, callers, seconds, (i, ms, ok) =>
        {
            if (ok) (samples[i] ??= []).Add(ms);
            else Interlocked.Increment(ref errors);
        });
        double elapsed = t.Elapsed.TotalSeconds;
        var all = samples.Where(s => s is not null).SelectMany(s => s).ToArray();
        Array.Sort(all);
        return new Result(callers, elapsed, all.Length, errors,
            all.Length > 0 ? Stats.Percentile(all, 0.5) : 0, all.Length > 0 ? Stats.Percentile(all, 0.99) : 0);
    }

    private static Task RunAsync(HttpClient http, string url, int callers, double seconds, Action<int, double, bool>? record)
    {
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        return Task.WhenAll(Enumerable.Range(0, callers).Select(async i =>
        {
            string target = url + "/floor/" + i.ToString(CultureInfo.InvariantCulture);
            while (Stopwatch.GetTimestamp() < until)
            {
                long t0 = Stopwatch.GetTimestamp();
                bool ok;
                try
                {
                    using var response = await http.PostAsync(target, null);
                    ok = response.IsSuccessStatusCode;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    ok = false;
                }
                record?.Invoke(i, Stopwatch.GetElapsedTime(t0).TotalMilliseconds, ok);
            }
        }));
    }
}
