using System.Collections.Concurrent;
using System.Diagnostics;

namespace HoopSwing.Load;

/// <summary>Latencies per call name over one phase of a run, kept whole (a phase holds a few hundred thousand samples at most).</summary>
internal sealed class Stats
{
    private readonly ConcurrentDictionary<string, ConcurrentBag<double>> _samples = new();
    private readonly ConcurrentDictionary<string, int> _errors = new();
    private long _writes;
    private readonly long _started = Stopwatch.GetTimestamp();
    private long _ended;

    public void Add(string name, double ms) => _samples.GetOrAdd(name, _ => []).Add(ms);

    public void Error(string name) => _errors.AddOrUpdate(name, 1, (_, n) => n + 1);

    public int Errors(string name) => _errors.GetValueOrDefault(name);

    /// <summary>A write whose change the stream must show (players' and operators' alike).</summary>
    public void CountWrite() => Interlocked.Increment(ref _writes);

    public long Writes => Interlocked.Read(ref _writes);

    /// <summary>A player's call answered (reads and writes alike): the floor answers one write per call, a player's cycle is three calls.</summary>
    public void CountCall() => Interlocked.Increment(ref _calls);

    public double CallsPerSecond => Interlocked.Read(ref _calls) / Math.Max(Seconds, 1e-9);

    private long _calls;

    /// <summary>Closes the phase: its length is fixed from here on.</summary>
    public void End() => Interlocked.CompareExchange(ref _ended, Stopwatch.GetTimestamp(), 0);

    public double Seconds => Stopwatch.GetElapsedTime(_started, Interlocked.Read(ref _ended) is var e and > 0 ? e : Stopwatch.GetTimestamp()).TotalSeconds;

    public double WritesPerSecond => Writes / Math.Max(Seconds, 1e-9);

    public (int Count, double P50, double P99, double Max)? Summary(string name)
    {
        if (!_samples.TryGetValue(name, out var bag) || bag.IsEmpty) return null;
        var a = bag.ToArray();
        Array.Sort(a);
        return (a.Length, Percentile(a, 0.50), Percentile(a, 0.99), a[^1]);
    }

    /// <summary>Several names as one (a claim and its twin are both claims).</summary>
    public (int Count, double P50, double P99, double Max)? Summary(params string[] names)
    {
        var a = names.SelectMany(n => _samples.TryGetValue(n, out var bag) ? bag.ToArray() : []).ToArray();
        if (a.Length == 0) return null;
        Array.Sort(a);
        return (a.Length, Percentile(a, 0.50), Percentile(a, 0.99), a[^1]);
    }

    /// <summary>The mean of a call's samples, or null without any.</summary>
    public double? Mean(string name) => _samples.TryGetValue(name, out var bag) && !bag.IsEmpty ? bag.ToArray().Average() : null;

    public IEnumerable<string> Names => _samples.Keys.Concat(_errors.Keys).Distinct().Order(StringComparer.Ordinal);

    internal static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
