/*
 * Checks how the Play front handles sign-in, scores and leaderboards, with and without a working
 * provider behind it. ScriptedPlayProvider stands behind the front and lets a test decide when a
 * sign-in is answered, so the waiting state between request and answer can be inspected. The front
 * remembers a single waiting request in its afterSignIn fields and runs or drops it when the
 * answer arrives. The last test goes through a scene component instead and watches which scene is
 * current.
 */
using Halvek;
using Platform;
using Tests.Framework;

namespace Tests.Designer;

/// <summary>A provider that answers sign-ins when told to and records every screen and post it was asked for.</summary>
sealed class ScriptedPlayProvider : IPlayService
{
    public event Action<bool>? OnSignIn;
    public event Action<bool>? OnPostScore;
    public event Action<bool>? OnUnlockAchievement;
    public readonly List<string> calls = new();
    public bool signedIn;
    public Play? play;

    public void Initialize(Play playObject) => play = playObject;
    /// <summary>
    /// Records the request without answering, which keeps it pending until the test calls Answer.
    /// </summary>
    public void SignIn() => calls.Add("sign-in");
    /// <summary>
    /// The flag is set before the event is raised, so a listener that asks IsSignedIn already gets
    /// the new state.
    /// </summary>
    public void Answer(bool ok) { signedIn = ok; OnSignIn?.Invoke(ok); }
    public bool IsSignedIn() => signedIn;
    public void ShowLeaderboadUI(string leaderboard) => calls.Add("board:" + leaderboard);
    public void ShowLeaderboadsUI() => calls.Add("boards");
    /// <summary>
    /// Reports success at once, unlike SignIn, so no separate answer is needed for a post.
    /// </summary>
    public void PostScore(string leaderboard, long score) { calls.Add($"post:{leaderboard}:{score}"); OnPostScore?.Invoke(true); }
    public void UnlockAchievement(string achievement) => OnUnlockAchievement?.Invoke(false);
    public void ShowAchievementsUI() { }
}

public class PlayTests
{
    /// <summary>
    /// The front is read after the framework is ready; the tests rely on its provider being in
    /// place by then.
    /// </summary>
    static Play Started(FrameworkHost f)
    {
        f.Boot();
        f.RunUntilReady();
        return HalvekApi.Play!;
    }

    [Fact]
    public void Without_a_provider_every_request_fails_at_once_and_nothing_stays_pending()
    {
        using var f = new FrameworkHost();
        var play = Started(f);
        var outcomes = new List<string>();
        play.OnSignIn += ok => outcomes.Add("sign-in:" + ok);
        play.OnPostScore += ok => outcomes.Add("post:" + ok);

        Assert.IsType<EmptyPlayServiceProvider>(play.Provider);
        Assert.False(play.IsAvailable());
        Assert.False(play.IsSignedIn());
        play.SignIn();
        play.PostScore("best-time", 1234, signIn: true);
        play.ShowLeaderboardUI("best-time", signIn: true);
        play.ShowLeaderboardsUI(signIn: false);
        // The three failures come from SignIn and from the two requests made with signIn true.
        // ShowLeaderboardsUI with signIn false adds none.
        Assert.Equal(["sign-in:False", "sign-in:False", "sign-in:False"], outcomes);   // the post never reached a provider
        Assert.Equal(AfterSignIn.NONE, play.afterSignIn);
        Assert.Equal(0, play.afterSigninScore);
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void A_request_waiting_for_sign_in_runs_after_it_mapped_through_the_settings_and_a_newer_one_replaces_it()
    {
        using var f = new FrameworkHost();
        var provider = new ScriptedPlayProvider();
        // Has to be set before the boot in Started, which takes the provider over and leaves the
        // static field null again.
        Play.ProviderAtStartup = provider;
        // Supplies a mapping for "best-time" alone, so "weekly" further down shows that a name
        // without an entry is passed on unchanged.
        HalvekApi.OnOverrideOnlineSettings += s => HalvekApi.ApplyOnlineSettings(
            """<settings><properties><prop name="best-time" value="CgkI_board_7"/></properties></settings>""", s.CoreSettings);
        var front = Started(f);
        Assert.Same(provider, front.Provider);
        Assert.Same(front, provider.play);
        Assert.Null(Play.ProviderAtStartup);

        var signIns = new List<bool>();
        front.OnSignIn += signIns.Add;
        front.ShowLeaderboardsUI(signIn: true);
        // Both requests ask the provider to sign in, hence two entries, but there is one waiting
        // slot, so a single board opens after the answer.
        front.ShowLeaderboardUI("best-time", signIn: true);   // replaces the first
        Assert.Equal(AfterSignIn.LEADERBOARD, front.afterSignIn);
        Assert.Equal(["sign-in", "sign-in"], provider.calls);
        provider.Answer(true);
        Assert.Equal(["sign-in", "sign-in", "board:CgkI_board_7"], provider.calls);
        Assert.Equal([true], signIns);
        Assert.Equal(AfterSignIn.NONE, front.afterSignIn);

        front.PostScore("weekly", 99, signIn: false);   // signed in now: straight to the provider, unmapped
        front.ShowLeaderboardUI("weekly", signIn: false);
        // Skips the two sign-ins and the first board, leaving the calls made after signing in.
        Assert.Equal(["post:weekly:99", "board:weekly"], provider.calls.Skip(3));
        front.SignIn();
        Assert.Equal([true, true], signIns);   // already signed in: answered at once
    }

    [Fact]
    public void A_failed_sign_in_drops_the_waiting_post_and_a_request_without_sign_in_is_dropped_silently()
    {
        using var t = new TestHost();
        var provider = new ScriptedPlayProvider();
        var play = new SceneObject("[play]").AddComponent<Play>();
        // The provider is installed before SystemInit, and the front is built by hand so that no
        // framework boot is involved.
        play.InstallProvider(provider);
        play.SystemInit(null);
        var posts = new List<bool>();
        play.OnPostScore += posts.Add;
        // Not signed in and not allowed to ask: neither a provider call nor an outcome event
        // follows.
        play.PostScore("best-time", 7, signIn: false);
        Assert.Empty(provider.calls);
        play.PostScore("best-time", 7, signIn: true);
        // These three fields together hold the waiting request, so they are compared as one tuple.
        Assert.Equal((AfterSignIn.POSTSCORE, "best-time", 7L), (play.afterSignIn, play.afterSigninParam, play.afterSigninScore));
        provider.Answer(false);
        Assert.Equal(["sign-in"], provider.calls);
        Assert.Empty(posts);
        Assert.Equal(AfterSignIn.NONE, play.afterSignIn);

        SceneObject.Destroy(play.SceneObject);
        t.Step();
        provider.Answer(true);   // the destroyed front no longer listens
        Assert.Equal(["sign-in"], provider.calls);
    }

    /// <summary>
    /// The null case writes an empty failScene into the JSON and expects the game to stay in
    /// "login". The first argument merely labels the case.
    /// </summary>
    [Theory]
    [InlineData("fail-scene", "ui-sample")]
    [InlineData("no-scene", null)]
    public void A_sign_in_at_start_while_the_service_is_unavailable_goes_to_the_failure_scene_in_the_first_frame(string _, string? failScene)
    {
        using var f = new FrameworkHost();
        Started(f);
        f.T.LoadJson($$"""
            { "objects": [ { "name": "Login", "components": [ { "type": "EasyPlayService", "actionAtStart": "SignIn",
                "succeedScene": "game", "failScene": "{{failScene ?? ""}}", "timeOut": 10 } ] } ] }
            """, "login");
        f.T.Step();
        Assert.Equal(failScene ?? "login", f.Engine.Scenes.CurrentName);
        // Eleven seconds pass the component's timeOut of 10, so a timeout firing after the failure
        // would show up as a second scene change.
        f.T.RunSeconds(11);
        Assert.Equal(failScene ?? "login", f.Engine.Scenes.CurrentName);   // no later answer moves it on
    }
}
