using Platform;

/// <summary>
/// The launch without a cloud: once the framework is ready, loads the saved progress from the device into the
/// game state and opens the race scene. The full launch (authentication, a first synchronisation, ads)
/// belongs to the cloud loader and replaces this once it exists.
/// </summary>
public class LocalLaunch : Behaviour
{
    public string scene = "game";

    void OnHalvekReady()
    {
        AquaAPI.LoadState();
        // the race goes through the seasonal update where the launcher has one
        if (GetComponent<RaceUpdate>() is { } update) update.Open();
        else Engine.Require().Scenes.Load(scene);
    }
}
