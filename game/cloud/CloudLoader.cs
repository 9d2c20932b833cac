using Platform;

/// <summary>What the launch is doing, for the loading screen.</summary>
public enum LaunchPhase
{
    Starting = 0,
    SigningIn = 1,
    Syncing = 2,
    Offline = 3,
    LoadingRace = 4,
}

/// <summary>
/// The launch: once the framework is ready, loads the local save game, authenticates, runs one forced
/// synchronisation (the more advanced side wins) and opens the race scene whatever came of it. Without a
/// network the authentication fails and the race opens with the local save.
/// </summary>
public class CloudLoader : Behaviour
{
    public const string RACE_SCENE = "game";

    public LaunchPhase Phase { get; private set; } = LaunchPhase.Starting;
    bool _proceeding;

    void OnHalvekReady()
    {
        var bridge = OrionCloud.Find();
        var background = SyncBackground.Find();
        AquaAPI.LoadState();
        if (bridge == null)
        {
            Phase = LaunchPhase.Offline;
            ProceedToGame();
            return;
        }
        Phase = LaunchPhase.SigningIn;
        bridge.Authenticate(() =>
        {
            AdProxy.InitAds(false);
            Phase = LaunchPhase.Syncing;
            if (background != null) background.ForceSync(_ => ProceedToGame());
            else AquaAPI.SyncCloud(_ => ProceedToGame());
        }, r =>
        {
            Log.Warning("Authentication failed: " + r.errorMessage);
            Phase = LaunchPhase.Offline;
            ProceedToGame();
        });
    }

    /// <summary>Opens the race scene without blocking the frame (once, however often it is asked).</summary>
    public void ProceedToGame()
    {
        if (_proceeding || IsDestroyed) return;
        _proceeding = true;
        if (Phase != LaunchPhase.Offline) Phase = LaunchPhase.LoadingRace;
        // through the seasonal update where the loader has one; it falls back to the built-in race itself
        if (GetComponent<RaceUpdate>() is { } update) update.Open();
        else Engine.Require().Scenes.LoadAsync(RACE_SCENE);
    }
}
