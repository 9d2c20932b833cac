namespace Platform.Bundles;

/// <summary>
/// The cache's bookkeeping writes (a set's record, the copies it replaces, failure counts, evictions), one after
/// another on the thread pool in the order they were asked for, so no frame waits on the disk for them.
/// </summary>
public static class BundleDisk
{
    static readonly object Gate = new();
    static Task _last = Task.CompletedTask;

    public static void Run(Action work)
    {
        lock (Gate)
            _last = _last.ContinueWith(_ =>
            {
                try { work(); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"the bundle cache's records could not be written: {ex.Message}");
                }
            }, TaskScheduler.Default);
    }

    /// <summary>Waits for what was asked for so far (the end of a session; a test before it looks at the files).</summary>
    public static void Flush()
    {
        Task last;
        lock (Gate) last = _last;
        last.Wait(TimeSpan.FromSeconds(30));
    }
}
