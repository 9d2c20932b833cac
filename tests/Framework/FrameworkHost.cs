using Halvek;
using Platform;

namespace Tests.Framework;

/// <summary>Answers the framework's ready broadcast, so a test sees when and how often it came.</summary>
public class ReadyProbe : Behaviour
{
    public int readyCount;
    public double readyAtRealTime = -1;

    void OnHalvekReady()
    {
        readyCount++;
        readyAtRealTime = Engine.Require().Time.RealTimeSinceStartup;
    }
}

/// <summary>
/// A headless host with the framework's process-wide state cleared, its own data folder and no backend
/// address unless a test gives one.
/// </summary>
public sealed class FrameworkHost : IDisposable
{
    public TestHost T { get; }
    public bool? InitCompleteWith { get; private set; }

    public const string BootScene = """
        { "objects": [
            { "name": "[input-map]", "components": [ { "type": "InputMappingManager" } ] },
            { "name": "[halvek]", "components": [ { "type": "HalvekApi", "actionReady": "Nothing" } ] },
            { "name": "Probe", "components": [ { "type": "Tests.Framework.ReadyProbe" } ] }
        ] }
        """;

    public FrameworkHost()
    {
        HalvekApi.ResetProcessState();
        ServerAddress.Base = null;
        DeviceInfo.ResetOverrides();
        HttpInFlight.Clear();
        AnalyticsSink.ClearRecent();
        T = new TestHost();
        HalvekApi.OnInitComplete += ok => InitCompleteWith = ok;
    }

    public Engine Engine => T.Engine;
    public LogCapture Log => T.Log;
    public HalvekApi? Root => HalvekApi.Instance;

    public void Boot(string? sceneJson = null) => T.LoadJson(sceneJson ?? BootScene, "boot");

    /// <summary>Runs until the staged start-up has ended (the ready broadcast went out).</summary>
    public void RunUntilReady(float maxGameSeconds = 60)
    {
        double limit = Engine.Time.Time + maxGameSeconds;
        while (InitCompleteWith == null && Engine.Time.Time < limit) T.Step();
        Assert.True(InitCompleteWith != null, $"start-up did not end within {maxGameSeconds} s of game time");
    }

    public void Dispose()
    {
        T.Dispose();
        HalvekApi.ResetProcessState();
        ServerAddress.Base = null;
        DeviceInfo.ResetOverrides();
    }
}
