using Raylib_cs;

namespace Platform.Rendering;

/// <summary>Keeps raylib's own chatter (a line per file read) off the console; its warnings still show.</summary>
internal static class RaylibLog
{
    static bool _quiet;

    public static void Quiet()
    {
        if (_quiet) return;
        _quiet = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}
