namespace Platform;

/// <summary>The size of the drawing surface in pixels; hosts keep it current.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static bool FullScreen { get; set; }
    public static float Dpi { get; set; } = 96;
    /// <summary>
    /// Frames per second the host aims for; -1 lets the host choose. A window with <see cref="VSync"/> on
    /// follows the display's refresh instead, as desktop engines do, and this cap only applies with it off.
    /// </summary>
    public static int TargetFrameRate { get; set; } = 60;
    /// <summary>The window waits for the display's refresh (set before the window opens).</summary>
    public static bool VSync { get; set; } = true;

    public const int NeverSleep = -1;
    /// <summary>Seconds without input before the display may dim; <see cref="NeverSleep"/> keeps it on (a
    /// headset has no one touching the screen). The desktop host leaves power management to the system.</summary>
    public static int SleepTimeout { get; set; } = 0;
}
