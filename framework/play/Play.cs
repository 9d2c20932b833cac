using Platform;
using Platform.Content;

namespace Halvek;

/// <summary>
/// The "[play]" subsystem: the one front titles use for a platform game service (sign-in, scores,
/// leaderboards). It delegates to an <see cref="IPlayService"/>; a request that needs a signed-in player
/// while nobody is signed in is remembered (one slot) and run again after a successful sign-in. Without a
/// provider <see cref="EmptyPlayServiceProvider"/> answers: every request fails at once. This game installs
/// <see cref="HalvekPlayServiceProvider"/>, our own service over the backend.
/// </summary>
public class Play : Behaviour
{
    [RuntimeState] public IPlayService? _provider;
    [RuntimeState] public AfterSignIn afterSignIn = AfterSignIn.NONE;
    [RuntimeState] public string afterSigninParam = "";
    [RuntimeState] public long afterSigninScore;
    /// <summary>Set by the provider: with ours, whether the backend answers.</summary>
    [RuntimeState] public bool isServiceAvailable;

    public event Action<bool>? OnSignIn;
    public event Action<bool>? OnPostScore;
    public event Action<bool>? OnUnlockAchievement;

    [RuntimeState] public Settings? settings;
    bool _subscribed;

    /// <summary>
    /// A provider for the framework's front to take at start-up (set it before the first scene loads); taken
    /// once, so a later front (a test's, a restarted framework) starts without it.
    /// </summary>
    public static IPlayService? ProviderAtStartup;

    /// <summary>Installs a provider; only one installed before <see cref="SystemInit"/> is the one used.</summary>
    public void InstallProvider(IPlayService provider)
    {
        if (_subscribed) { Log.Warning("[halvek] a play service provider was installed after start-up; the first one stays"); return; }
        _provider = provider;
    }

    public IPlayService? Provider => _provider;

    public void SystemInit(SceneObject? sett)
    {
        settings = sett?.GetComponent<Settings>();
        if (_subscribed) return;
        if (_provider == null && ProviderAtStartup != null)
        {
            _provider = ProviderAtStartup;
            ProviderAtStartup = null;
        }
        _provider ??= new EmptyPlayServiceProvider();
        _provider.OnSignIn += HandleSignIn;
        _provider.OnPostScore += HandlePostScore;
        _provider.OnUnlockAchievement += HandleUnlock;
        _subscribed = true;
        _provider.Initialize(this);
    }

    protected override void OnDestroy()
    {
        if (!_subscribed || _provider == null) return;
        _provider.OnSignIn -= HandleSignIn;
        _provider.OnPostScore -= HandlePostScore;
        _provider.OnUnlockAchievement -= HandleUnlock;
        _subscribed = false;
    }

    public bool IsAvailable() => isServiceAvailable;

    public bool IsSignedIn() => _provider?.IsSignedIn() ?? false;

    public void SignIn()
    {
        ClearPending();
        if (!IsSignedIn()) _provider?.SignIn();
        else OnSignIn?.Invoke(true);
    }

    public void ShowLeaderboardUI(string leaderboard, bool signIn)
    {
        if (IsSignedIn()) _provider!.ShowLeaderboadUI(MapLeaderboard(leaderboard));
        else if (signIn) Remember(AfterSignIn.LEADERBOARD, leaderboard, 0);
    }

    public void ShowLeaderboardsUI(bool signIn)
    {
        if (IsSignedIn()) _provider!.ShowLeaderboadsUI();
        else if (signIn) Remember(AfterSignIn.LEADERBOARDS, "", 0);
    }

    public void PostScore(string leaderboard, long score, bool signIn)
    {
        if (IsSignedIn()) _provider!.PostScore(MapLeaderboard(leaderboard), score);
        else if (signIn) Remember(AfterSignIn.POSTSCORE, leaderboard, score);
    }

    /// <summary>A leaderboard id may name a settings variable holding the platform's id for it.</summary>
    public string MapLeaderboard(string leaderboard)
    {
        var s = settings ?? HalvekApi.Instance?.settings;
        var mapped = string.IsNullOrEmpty(leaderboard) ? null : s?.GetVariable(leaderboard);
        return string.IsNullOrEmpty(mapped) ? leaderboard : mapped;
    }

    void Remember(AfterSignIn action, string leaderboard, long score)
    {
        afterSignIn = action;
        afterSigninParam = leaderboard;
        afterSigninScore = score;
        _provider?.SignIn();
    }

    void ClearPending()
    {
        afterSignIn = AfterSignIn.NONE;
        afterSigninParam = "";
        afterSigninScore = 0;
    }

    void HandleSignIn(bool success)
    {
        var (action, leaderboard, score) = (afterSignIn, afterSigninParam, afterSigninScore);
        // cleared before anything runs again, so a request made from a listener or the repeat itself starts clean
        ClearPending();
        Raise(OnSignIn, success, nameof(OnSignIn));
        if (!success) return;
        // a provider that reports success but still has nobody signed in would send us round in circles
        if (action != AfterSignIn.NONE && !IsSignedIn())
        {
            Log.Warning("[halvek] the play service reported a sign-in but nobody is signed in; the waiting request is dropped");
            return;
        }
        switch (action)
        {
            case AfterSignIn.POSTSCORE: PostScore(leaderboard, score, true); break;
            case AfterSignIn.LEADERBOARDS: ShowLeaderboardsUI(true); break;
            case AfterSignIn.LEADERBOARD: ShowLeaderboardUI(leaderboard, true); break;
        }
    }

    void HandlePostScore(bool success) => Raise(OnPostScore, success, nameof(OnPostScore));
    void HandleUnlock(bool success) => Raise(OnUnlockAchievement, success, nameof(OnUnlockAchievement));

    // a failing subscriber must not keep the others (or the pending action) from their turn
    static void Raise(Action<bool>? ev, bool value, string name)
    {
        if (ev == null) return;
        foreach (var d in ev.GetInvocationList())
        {
            try { ((Action<bool>)d)(value); }
            catch (Exception ex) { Log.Error($"[halvek] Play.{name} listener failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }
}
