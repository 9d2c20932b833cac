global using System.Numerics;

// the engine, the preferences and the game state are process-wide: tests run one at a time
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tests
{
    static class ThreadPoolWarmth
    {
        // many tests start servers, uploaders and ad fetches whose work finishes on the thread pool; with the
        // pool's slow growth a long run can starve those continuations and a launch that waits on them
        // runs past its time limit
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void Init() => ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);
    }
}
