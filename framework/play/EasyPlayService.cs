/*
 * Turns sign-in results into scene changes and offers leaderboard calls for a scene to use. Start
 * runs the chosen action; its sign-in routine asks Play to sign in and then waits, while the
 * OnSignIn event may answer sooner. Both ways end in onSignIn, which stops a waiting routine and
 * loads the scene for the outcome.
 */
using System.Collections;
using Platform;
using Platform.Content;

namespace Halvek;

/// <summary>
/// Drives <see cref="Play"/> from a scene: sign in at start and go on to a success or a failure scene, or
/// open a leaderboard; its methods can be wired to buttons.
/// </summary>
public class EasyPlayService : Behaviour, IContentReferences
{
    public enum PlayAction { None = 0, SignIn = 1, ShowLeaderboards = 2, ShowLeaderboard = 3 }

    public PlayAction actionAtStart = PlayAction.None;
    /// <summary>
    /// Handed to the leaderboard calls; it does not start a sign-in at scene start, which is up to
    /// actionAtStart.
    /// </summary>
    public bool signIn = true;
    public string leaderboardID = "";
    public string succeedScene = "";
    public string failScene = "";
    public float timeOut = 10f;

    /// <summary>
    /// Not null while the start sign-in waits for its answer.
    /// </summary>
    Routine? _signInRoutine;
    /// <summary>
    /// Remembers which instance was subscribed to, so OnDisable removes the handler from that same
    /// one.
    /// </summary>
    Play? _subscribed;

    static Play? PlayFront => HalvekApi.Play;

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable()
    {
        if (_subscribed != null) _subscribed.OnSignIn -= onSignIn;
        _subscribed = null;
    }

    // the front may not exist yet when the object is enabled in the first scene
    void Subscribe()
    {
        if (_subscribed != null || HalvekApi.Instance?.play is not { } play) return;
        play.OnSignIn += onSignIn;
        _subscribed = play;
    }

    protected override void Start()
    {
        // A second try for the case where OnEnable found no Play; it does nothing if already
        // subscribed.
        Subscribe();
        switch (actionAtStart)
        {
            case PlayAction.SignIn: _signInRoutine = StartRoutine(SignInRoutine()); break;
            case PlayAction.ShowLeaderboards: ShowLeaderboards(); break;
            case PlayAction.ShowLeaderboard: ShowLeaderboard(leaderboardID); break;
        }
    }

    IEnumerator SignInRoutine()
    {
        var play = PlayFront;
        if (play == null || !play.IsAvailable())
        {
            // Cleared before onSignIn, here and after the wait, so that it does not try to stop
            // the routine that is calling it.
            _signInRoutine = null;
            onSignIn(false);
            yield break;
        }
        play.SignIn();
        // With 10 seconds, an event after 3 stops the routine here; with no event, the state at 10
        // decides.
        yield return Wait.Seconds(timeOut);
        _signInRoutine = null;
        onSignIn(play.IsSignedIn());
    }

    public void SignIn() => PlayFront?.SignIn();
    public void ShowLeaderboard() => ShowLeaderboard(leaderboardID);
    public void ShowLeaderboard(string leaderboard) => PlayFront?.ShowLeaderboardUI(leaderboard, signIn);
    public void ShowLeaderboards() => PlayFront?.ShowLeaderboardsUI(signIn);

    /// <summary>
    /// Also answers sign-ins begun elsewhere, such as through SignIn on a button, so these change
    /// scene too.
    /// </summary>
    void onSignIn(bool success)
    {
        if (_signInRoutine != null) { StopRoutine(_signInRoutine); _signInRoutine = null; }
        var scene = success ? succeedScene : failScene;
        // Without a scene name for the outcome, the current scene stays.
        if (!string.IsNullOrEmpty(scene)) Engine.Current?.Scenes.LoadNow(scene);
    }

    public void CheckReferences(ContentReferenceReport report)
    {
        report.SceneInBuild(nameof(succeedScene), succeedScene);
        report.SceneInBuild(nameof(failScene), failScene);
        // A missing ID is a problem just for this start action, since buttons can pass their own.
        if (actionAtStart == PlayAction.ShowLeaderboard && string.IsNullOrEmpty(leaderboardID))
            report.Problem(nameof(leaderboardID), "shows a leaderboard at start but names none");
    }
}
