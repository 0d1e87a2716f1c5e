using System.Diagnostics.Metrics;

namespace HoopSwing.Server.Metrics;

/// <summary>What the server process itself measures, beside the backend's instruments and ASP.NET Core's own.</summary>
internal static class ServerMetrics
{
    public const string MeterName = "HoopSwing.Server";

    private static readonly Meter Meter = new(MeterName);

    private static readonly UpDownCounter<long> Streams = Meter.CreateUpDownCounter<long>("hoopswing.streams.open", null,
        "Change streams open on this server now.");

    /// <summary>Counts a change stream as open until the returned scope ends.</summary>
    public static IDisposable StreamOpened()
    {
        Streams.Add(1);
        return new Open();
    }

    private sealed class Open : IDisposable
    {
        private int _closed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _closed, 1) == 0) Streams.Add(-1);
        }
    }
}
