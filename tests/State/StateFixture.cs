using Halvek.Cloud.API;
using Platform;
using Platform.Cloud;
using Tests.Cloud;

namespace Tests.State;

/// <summary>
/// A headless engine with a fresh game state, optionally with the save-game bridge in the scene, and a cloud
/// client in memory (<see cref="Backend"/>) behind the framework's cloud front.
/// </summary>
public sealed class StateHost : IDisposable
{
    public TestHost T { get; } = new();
    public OrionCloud? Bridge { get; }
    public FakeBackend Backend { get; } = new();
    readonly Func<string?> _settingBefore = ContentVersion.ReadSetting;

    public StateHost(bool withBridge = true)
    {
        halvekCloud.ResetForTests();
        halvekCloud.ClientFactory = _ => Backend;
        ContentVersion.ReadSetting = () => null;
        AquaAPI.ResetState();
        if (withBridge)
        {
            Bridge = new SceneObject("cloud").AddComponent<OrionCloud>();
            Bridge.autoAuthenticate = false;
            T.Step();
        }
    }

    /// <summary>The server's save record, as the data of the user's "save_game" singleton.</summary>
    public string ServerSave
    {
        get => Backend.Singletons.GetValueOrDefault("save_game", "");
        set => Backend.Singletons["save_game"] = value;
    }

    static readonly Func<SceneObject, IBackendClient> DefaultClient = obj => obj.AddComponent<BackendClient>();

    public static GAME_STATE S => AquaAPI.GetGameState();

    public void Dispose()
    {
        ContentVersion.ReadSetting = _settingBefore;
        halvekCloud.ResetForTests();
        halvekCloud.ClientFactory = DefaultClient;
        T.Dispose();
        AquaAPI.ResetState();
    }
}
