using Platform;

/// <summary>
/// The launch without a cloud: loads the saved progress from the device into the game state and opens the
/// race scene. The full launch (authentication, a first synchronisation, ads) belongs to the cloud loader
/// and replaces this once it exists.
/// </summary>
public class LocalLaunch : Behaviour
{
    public string scene = "game";

    protected override void Start()
    {
        AquaAPI.LoadState();
        Engine.Require().Scenes.Load(scene);
    }
}
