using System.Runtime.CompilerServices;

namespace HoopSwing.Server.Tests;

internal static class ThreadPoolHeadroom
{
    // Many tests run at once and several wait on purpose (for processes, for a pumped main thread), while the
    // cloud answers from pool threads: a pool that grows one thread at a time then stalls every waiting test at once.
#pragma warning disable CA2255 // a test assembly is where this belongs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
