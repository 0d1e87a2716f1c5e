using System.Runtime.CompilerServices;

namespace HoopSwing.Tests.Shared;

/// <summary>
/// The cloud no longer waits on a pool thread, but these suites' own set-up still does: <see cref="AdminCalls"/>
/// seeds and reads back data by blocking on the backend's tasks, and many tests do so at once. A pool that grows a
/// thread at a time then leaves the answers they wait for queued behind them until a test's wait times out (seen
/// under CI load). Until the set-up awaits instead, the suites start with room for their waiting tests.
/// </summary>
internal static class ThreadPoolHeadroom
{
#pragma warning disable CA2255 // a test assembly is where this belongs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
