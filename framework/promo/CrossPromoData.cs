namespace Halvek.Internal;

/// <summary>The cross-promotion entries. None are loaded yet: the feed is empty.</summary>
public static class CrossPromoData
{
    static bool _initCalled;

    /// <summary>Builds the feed and reports how many lines it accepted.</summary>
    public static void InitCrossPromos(Action<int>? completed)
    {
        _initCalled = true;
        completed?.Invoke(0);
    }

    public static bool WasInitCalled => _initCalled;

    internal static void ResetProcessState() => _initCalled = false;
}
