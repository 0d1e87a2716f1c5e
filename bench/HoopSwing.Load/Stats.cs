using System.Collections.Concurrent;
using System.Diagnostics;

namespace HoopSwing.Load;

/// <summary>Latencies per call name, kept whole (a run holds a few hundred thousand samples at most).</summary>
internal sealed class Stats
{
    private readonly ConcurrentDictionary<string, ConcurrentBag<double>> _samples = new();
    private readonly ConcurrentDictionary<string, int> _errors = new();

    public void Add(string name, double ms) => _samples.GetOrAdd(name, _ => []).Add(ms);

    public void Error(string name) => _errors.AddOrUpdate(name, 1, (_, n) => n + 1);

    public int Errors(string name) => _errors.GetValueOrDefault(name);

    public T Time<T>(string name, Func<T> call)
    {
        long t0 = Stopwatch.GetTimestamp();
        try
        {
            var r = call();
            Add(name, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            return r;
        }
        catch
        {
            Error(name);
            throw;
        }
    }

    public async Task<T> TimeAsync<T>(string name, Func<Task<T>> call)
    {
        long t0 = Stopwatch.GetTimestamp();
        try
        {
            var r = await call();
            Add(name, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            return r;
        }
        catch
        {
            Error(name);
            throw;
        }
    }

    public (int Count, double P50, double P99, double Max)? Summary(string name)
    {
        if (!_samples.TryGetValue(name, out var bag) || bag.IsEmpty) return null;
        var a = bag.ToArray();
        Array.Sort(a);
        return (a.Length, Percentile(a, 0.50), Percentile(a, 0.99), a[^1]);
    }

    public IEnumerable<string> Names => _samples.Keys.Concat(_errors.Keys).Distinct().Order(StringComparer.Ordinal);

    private static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
