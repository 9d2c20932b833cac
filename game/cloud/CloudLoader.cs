using System.Collections;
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
/// synchronisation (the three-way merge with the account) and opens the race scene whatever came of it.
/// Without a network the authentication fails and the race opens with the local save. A server that does not
/// answer the sign-in within <see cref="signInTimeLimit"/> shows "offline" and opens the race; the sign-in
/// goes on, and when it answers after all the synchronisation runs in the background (the merge keeps what
/// the player earned meanwhile). The whole launch never takes longer than <see cref="launchTimeLimit"/>.
/// </summary>
public class CloudLoader : Behaviour
{
    public const string RACE_SCENE = "game";

    /// <summary>
    /// Real seconds the sign-in and the first synchronisation may take before the race opens offline; also how
    /// long the seasonal update may go without progress before the built-in race opens instead.
    /// </summary>
    public float launchTimeLimit = 10f;

    /// <summary>Real seconds the sign-in may take before the player is told the game is offline and the race opens.</summary>
    public float signInTimeLimit = 3f;

    public LaunchPhase Phase { get; private set; } = LaunchPhase.Starting;
    bool _proceeding, _timedOut, _opened;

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
        Log.Info("signing in to the cloud");
        StartRoutine(TimeLimit());
        bridge.Authenticate(() =>
        {
            AdProxy.InitAds(false);
            if (_timedOut)
            {
                // the race is open already: the launch's synchronisation runs beside it
                Log.Info("signed in after the race opened: the first sync runs in the background");
                if (background != null) background.ForceSync(null);
                else AquaAPI.SyncCloud(null);
                return;
            }
            Phase = LaunchPhase.Syncing;
            if (background != null) background.ForceSync(_ => ProceedToGame());
            else AquaAPI.SyncCloud(_ => ProceedToGame());
        }, r =>
        {
            Log.Warning("Authentication failed: " + r.errorMessage);
            if (_timedOut) return;
            Phase = LaunchPhase.Offline;
            ProceedToGame();
        });
    }

    /// <summary>
    /// Ends with the loading scene (this component is destroyed with it). Measured on the engine's real clock:
    /// wall time in a window, and in the headless host a clock held to the wall clock while requests are in
    /// flight, so a seeded run without a network never reaches it.
    /// </summary>
    IEnumerator TimeLimit()
    {
        double since = Time.RealTime;
        while (!_proceeding)
        {
            double waited = Time.RealTime - since;
            if (Phase == LaunchPhase.SigningIn && waited >= signInTimeLimit)
            {
                OpenOffline($"the sign-in has not answered in {signInTimeLimit:0.#} s: the race opens offline, the sign-in goes on");
                yield break;
            }
            if (waited >= launchTimeLimit)
            {
                OpenOffline($"the launch took longer than {launchTimeLimit:0.#} s: the race opens offline");
                yield break;
            }
            yield return null;
        }
        // the race opens once no start message waits; its download is watched from then
        while (!_opened) yield return null;
        // through the seasonal update: a download may be slow, but it has to keep moving
        if (GetComponent<RaceUpdate>() is not { } update) yield break;
        float last = update.NetworkProgress;
        since = Time.RealTime;
        while (update.WaitsOnNetwork)
        {
            float now = update.NetworkProgress;
            if (now != last) { last = now; since = Time.RealTime; }
            else if (Time.RealTime - since >= launchTimeLimit)
            {
                update.GiveUp($"no progress for {launchTimeLimit:0.#} s");
                yield break;
            }
            yield return null;
        }
    }

    void OpenOffline(string why)
    {
        Log.Warning(why);
        _timedOut = true;
        Phase = LaunchPhase.Offline;
        // the seasonal update comes from the server that just did not answer: the built-in race opens
        _proceeding = true;
        StartRoutine(AfterStartMessage(() => Engine.Require().Scenes.Load(RACE_SCENE)));
    }

    /// <summary>Opens the race scene without blocking the frame (once, however often it is asked).</summary>
    public void ProceedToGame()
    {
        if (_proceeding || IsDestroyed) return;
        _proceeding = true;
        if (Phase != LaunchPhase.Offline) Phase = LaunchPhase.LoadingRace;
        StartRoutine(AfterStartMessage(() =>
        {
            // through the seasonal update where the loader has one; it falls back to the built-in race itself
            if (GetComponent<RaceUpdate>() is { } update) update.Open();
            else Engine.Require().Scenes.LoadAsync(RACE_SCENE);
        }));
    }

    /// <summary>
    /// Runs <paramref name="open"/> once no start message (terms, an update request) is waiting for the player:
    /// the race scene would take the message away unread and uncounted. The start-up screen shows its message
    /// right after the ready broadcast that began this launch, so the first frame is waited out in any case.
    /// </summary>
    IEnumerator AfterStartMessage(Action open)
    {
        yield return null;
        while (Engine.Require().FindObjectOfType<Halvek.StartupUI>() is { } ui && ui.IsShowingMessage()) yield return null;
        _opened = true;
        open();
    }
}
