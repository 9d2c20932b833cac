using System.Collections.Concurrent;

namespace Platform;

/// <summary>Hands work finished on other threads to the main thread; it runs at the start of the next frame.</summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> Queue = new();

    public static void Post(Action action) => Queue.Enqueue(action);

    public static int Pending => Queue.Count;

    internal static void Drain()
    {
        // only what was queued before this frame: work posted by the work itself waits a frame
        int n = Queue.Count;
        for (int i = 0; i < n && Queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception ex) { Log.Error($"main-thread callback failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
    }

    /// <summary>Drops queued work (a test's clean start).</summary>
    public static void Clear() { while (Queue.TryDequeue(out _)) { } }
}
