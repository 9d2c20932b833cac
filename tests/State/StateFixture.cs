using Platform;

namespace Tests.State;

/// <summary>Records every write to the per-user save record and answers reads with a scripted text or failure.</summary>
public sealed class FakeRecords : ISaveGameRecords
{
    public string ServerText = "";
    public bool FailRead, FailWrite;
    public readonly List<string> Writes = new();
    public int Reads;

    public void Read(string recordType, Action<string> succeeded, Action<string> failed)
    {
        Assert.Equal("save_game", recordType);
        Reads++;
        if (FailRead) failed("read failed"); else succeeded(ServerText);
    }

    public void Write(string recordType, string json, Action succeeded, Action<string> failed)
    {
        Assert.Equal("save_game", recordType);
        if (FailWrite) { failed("write failed"); return; }
        Writes.Add(json);
        ServerText = json;
        succeeded();
    }
}

/// <summary>A headless engine with a fresh game state, optionally with the save-game bridge in the scene.</summary>
public sealed class StateHost : IDisposable
{
    public TestHost T { get; } = new();
    public OrionCloud? Bridge { get; }
    readonly Func<string?> _settingBefore = ContentVersion.ReadSetting;

    public StateHost(bool withBridge = true)
    {
        OrionCloud.Records = null;
        ContentVersion.ReadSetting = () => null;
        AquaAPI.ResetState();
        if (withBridge)
        {
            Bridge = new SceneObject("cloud").AddComponent<OrionCloud>();
            T.Step();
        }
    }

    public static GAME_STATE S => AquaAPI.GetGameState();

    public void Dispose()
    {
        OrionCloud.Records = null;
        ContentVersion.ReadSetting = _settingBefore;
        T.Dispose();
        AquaAPI.ResetState();
    }
}
