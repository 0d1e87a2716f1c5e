/*
 * Runs a latency probe when the first argument names one, and otherwise passes all arguments to
 * BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

namespace HoopSwing.Cloud.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["latency", ..]) return LatencyProbe.Run(args[1..]);
        if (args is ["claim-latency", ..]) return ClaimLatencyProbe.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
