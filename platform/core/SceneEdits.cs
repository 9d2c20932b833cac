namespace Platform;

/// <summary>
/// A count of the edits that what physics queries see depends on: moved transforms, changed layers, reshaped
/// colliders and meshes. Equal counts mean nothing of that kind happened in between, so a query can skip
/// bringing the physics world up to date again. Engines of one process share it, so an edit in one only
/// costs the others a skipped skip.
/// </summary>
internal static class SceneEdits
{
    static int _count;

    public static int Count => Volatile.Read(ref _count);

    public static void Note() => Interlocked.Increment(ref _count);
}
