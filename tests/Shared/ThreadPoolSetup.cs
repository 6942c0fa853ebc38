using System.Runtime.CompilerServices;

namespace Ridgerun.Tests;

/// <summary>Compiled into each test assembly whose tests wait on the real backend.</summary>
internal static class ThreadPoolSetup
{
    /// <summary>
    /// Many tests block their own thread while pumping frames and waiting for the real backend,
    /// which answers on pool threads; without a higher floor the pool grows too slowly under a
    /// full parallel run and calls time out.
    /// </summary>
    [ModuleInitializer]
    internal static void Raise()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
