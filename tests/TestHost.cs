using Platform;
using Platform.Content;

namespace Tests;

/// <summary>A headless host with its own data folder and a log capture, cleaned up after the test.</summary>
public sealed class TestHost : IDisposable
{
    public HeadlessHost Host { get; }
    public LogCapture Log { get; }
    public string DataDir { get; }
    public Engine Engine => Host.Engine;

    public TestHost()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "slide-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        AppInfo.DataDirectory = DataDir;
        Prefs.FilePath = Path.Combine(DataDir, "prefs.json");
        MainThread.Clear();
        // the ad network is process-wide: no test inherits another's server, ads or viewer
        Platform.Ads.AdNetwork.Reset();
        Halvek.Ads.isAdInterstitialActive = false;
        HttpInFlight.Clear();
        // the framework's start-up state is process-wide: every test starts it afresh
        Halvek.HalvekApi.ResetProcessState();
        // the seasonal update's bundles stay loaded for a whole session: a later test's race scene would
        // otherwise open from an earlier test's bundle, whose files are gone
        RaceUpdate.ResetProcessState();
        // the first race of a session never has an interstitial after it: each test is a session of its own
        AdProxy.ResetSession();
        App.Boot.RegisterAssemblies();
        Log = Platform.Log.Capture();
        Platform.Log.ConsoleEnabled = false;
        Host = new HeadlessHost();
    }

    /// <summary>Loads a scene given as JSON text.</summary>
    public void LoadJson(string json, string name = "test") => Engine.Scenes.LoadJson(json, name);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// Steps frames until the condition holds, giving other threads a moment between frames (an asynchronous
    /// scene load reads its file on a worker, which simulated time alone would outrun). False after
    /// <paramref name="wallSeconds"/> of real time.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double wallSeconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds) return false;
            Step();
            Thread.Sleep(1);
        }
        return true;
    }
    public void RunSeconds(float s) => Host.RunSeconds(s);

    public void Dispose()
    {
        // bundles are process-wide: a test's bundles never reach the next test
        Platform.Bundles.AssetBundle.UnloadAll();
        Host.Dispose();
        Platform.Ads.AdNetwork.Reset();
        // a save still being written on the thread pool would fail once the folder is gone, and post its error
        // into the next test's log
        Prefs.WaitForBackgroundSaves(TimeSpan.FromSeconds(30));
        Log.Dispose();
        Platform.Log.ConsoleEnabled = true;
        MainThread.Clear();
        // the backend's address and the cloud client are process-wide too: a test that set them and failed
        // before its own clean-up would hand them to the next test
        ServerAddress.Base = null;
        Platform.Cloud.BackendConfig.Current = new Platform.Cloud.BackendConfig();
        Halvek.Cloud.API.halvekCloud.ResetForTests();
        HttpInFlight.Clear();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
