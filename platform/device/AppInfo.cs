using System.Diagnostics;
using System.Reflection;

namespace Platform;

/// <summary>Facts and services of the running application.</summary>
public static class AppInfo
{
    static string? _dataDir;
    static string[] _args = [];

    public static string Identifier { get; set; } = "com.halvek.waterslide";
    public static string ProductName { get; set; } = "Slide Splash";

    public static string Version { get; set; } =
        (Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.1.0").Split('+')[0];

    /// <summary>Where preferences, saves and logs go: --data-dir, else the user's data folder.</summary>
    public static string DataDirectory
    {
        get => _dataDir ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), Identifier);
        set => _dataDir = Path.GetFullPath(value);
    }

    public static IReadOnlyList<string> CommandLine => _args;
    public static void SetCommandLine(string[] args) => _args = args;

    public static bool QuitRequested { get; private set; }
    public static event Action? Quitting;

    public static void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    internal static void ResetQuit() => QuitRequested = false;

    /// <summary>What moving to the background does; the window host minimises its window.</summary>
    public static Action? BackgroundHandler { get; set; }

    /// <summary>Puts the app out of the way without ending it (a phone moves it to the background).</summary>
    public static void MoveToBackground()
    {
        Log.Info("the app moves to the background");
        BackgroundHandler?.Invoke();
    }

    /// <summary>Test hook: receives the URL instead of the system's handler.</summary>
    public static Action<string>? UrlOpener { get; set; }

    /// <summary>
    /// Opens a URL with the system's handler. The URL is passed as one argument and never through a shell, so
    /// nothing in it can become a command; only web and store schemes are accepted.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "market" or "mailto"))
        {
            Log.Warning($"not opening '{url}': only http, https, market and mailto links are opened");
            return false;
        }
        if (UrlOpener != null) { UrlOpener(uri.AbsoluteUri); return true; }
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows()) { psi.FileName = "rundll32"; psi.ArgumentList.Add("url.dll,FileProtocolHandler"); }
            else if (OperatingSystem.IsMacOS()) psi.FileName = "open";
            else psi.FileName = "xdg-open";
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"could not open {uri.AbsoluteUri}: {ex.Message}");
            return false;
        }
    }
}
