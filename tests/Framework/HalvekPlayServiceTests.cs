/*
 * Drives the play service through a booted headless host, where game time moves only as the tests
 * step frames. Started does the set-up in a fixed order: static addresses, client factory and
 * provider first, then the boot, then the listeners. Callbacks from the front and from the
 * provider go into one list of strings, so a single comparison checks both the outcomes and their
 * order. Disposing it resets the static state for the next test.
 */
using Halvek;
using Halvek.Cloud.API;
using Platform;
using Platform.Cloud;
using Tests.Cloud;

namespace Tests.Framework;

/// <summary>
/// Our own play-service provider through the framework's <see cref="Play"/> front, against the real backend
/// behind a relay the test switches down and up: sign-in is the backend session, scores land on the backend's
/// boards, the leaderboard screens are the title's window, and availability follows whether the backend answers.
/// </summary>
public class HalvekPlayServiceTests(LiveBackend backend) : IClassFixture<LiveBackend>
{
    sealed class Started : IDisposable
    {
        public readonly FrameworkHost F = new();
        /// <summary>
        /// A short probe delay lets a change in the backend's availability be noticed well within
        /// the limit used by Until.
        /// </summary>
        public readonly HalvekPlayServiceProvider Provider = new() { probeDelays = [0.2f] };
        public readonly List<string> Events = new();
        public Play Play = null!;

        public Started(string baseUrl)
        {
            ServerAddress.Base = new Uri(baseUrl);
            BackendConfig.Current = new BackendConfig { Timeout = TimeSpan.FromSeconds(5) };
            halvekCloud.ResetForTests();
            halvekCloud.ClientFactory = obj => obj.AddComponent<BackendClient>();
            Provider.scoreData = () => """{"name":"Zoë"}""";
            // Must be set before the boot, which is when the framework takes its provider; the
            // first test checks that Play holds this same instance.
            Play.ProviderAtStartup = Provider;
            F.Boot();
            F.RunUntilReady();
            Play = HalvekApi.Play!;
            Play.OnSignIn += ok => Events.Add("sign-in:" + ok);
            Play.OnPostScore += ok => Events.Add("post:" + ok);
            Play.OnUnlockAchievement += ok => Events.Add("achievement:" + ok);
            // A null id stands for the request to show all boards and is recorded as "window:all".
            Provider.OnShowLeaderboard += id => Events.Add("window:" + (id ?? "all"));
        }

        /// <summary>
        /// Steps frames until the condition holds, and on failure adds the captured log to the
        /// message.
        /// </summary>
        public void Until(Func<bool> condition, string what) => Assert.True(F.T.StepUntil(condition, 20), what + "\n" + string.Join("\n", F.Log.Lines));

        /// <summary>
        /// Turns the callback into a return value by stepping frames until it arrives. It relies on
        /// the callback coming for an unreachable backend too, with the Offline state.
        /// </summary>
        public PlayBoard Load(string board)
        {
            PlayBoard? got = null;
            Provider.LoadBoard(board, 10, b => got = b);
            Until(() => got != null, "the board did not load");
            return got!;
        }

        /// <summary>
        /// The host goes first, while the static settings it ran with are still in place.
        /// </summary>
        public void Dispose()
        {
            F.Dispose();
            Play.ProviderAtStartup = null;
            halvekCloud.ResetForTests();
            BackendConfig.Current = new BackendConfig();
        }
    }

    [Fact]
    public void Offline_every_request_fails_then_once_the_backend_answers_a_waiting_score_is_posted_after_the_sign_in()
    {
        using var relay = new FlakyRelay(backend.BaseUrl) { Down = true };
        using var s = new Started(relay.BaseUrl);
        Assert.Same(s.Provider, s.Play.Provider);

        s.Play.PostScore("weekly-test", 41_250, signIn: true);
        // Waits for any event, not for a sign-in, so an unexpected first event shows up in the
        // comparison below.
        s.Until(() => s.Events.Count > 0, "no sign-in outcome");
        Assert.Equal(["sign-in:False"], s.Events);                   // the waiting post is dropped with the failed sign-in
        Assert.True(s.F.Log.Contains("Social Authentication failed"));
        Assert.False(s.Play.IsAvailable());
        Assert.Equal(PlayBoard.State.Offline, s.Load("weekly-test").state);

        relay.Down = false;
        s.Until(() => s.Play.IsAvailable(), "the backend came back but the service stayed unavailable");
        // Clears the failed attempt so that the later comparison covers the second one alone. The
        // score is then posted anew, because the first request was dropped.
        s.Events.Clear();
        s.Play.PostScore("weekly-test", 41_250, signIn: true);
        s.Until(() => s.Events.Contains("post:True"), "the score was not posted");
        Assert.Equal(["sign-in:True", "post:True"], s.Events);
        Assert.True(s.F.Log.Contains("Social Authentication succeeded"));
        Assert.True(s.F.Log.Contains("Social post score succeeded"));
        Assert.True(s.Play.IsSignedIn());
        // Rank 1 needs this to be the best score on the board. The backend is shared by the tests
        // of this class, so another test posting a higher one to "weekly-test" would break it.
        Assert.Equal(("weekly-test", 41_250L, 1), (s.Provider.LastPost!.Leaderboard, s.Provider.LastPost.Best, s.Provider.LastPost.Rank));

        var board = s.Load("weekly-test");
        Assert.Equal(PlayBoard.State.Shown, board.state);
        var top = Assert.Single(board.top);
        Assert.Equal((41_250L, 1), (top.score, top.rank));
        Assert.Contains("Zoë", top.data);
        Assert.Equal((41_250L, 1, halvekCloud.CloudUserId()), (board.mine!.score, board.mine.rank, board.mine.owner));
        // A board without scores on a reachable backend is Empty, as distinct from Offline above.
        Assert.Equal(PlayBoard.State.Empty, s.Load("nobody-posted").state);
        Assert.Empty(s.F.Log.Errors);
    }

    [Fact]
    public void The_leaderboard_screens_are_the_titles_window_and_achievements_answer_as_without_a_service()
    {
        using var s = new Started(backend.BaseUrl);
        s.Until(() => s.Play.IsAvailable(), "the backend answers but the service is unavailable");
        s.Play.ShowLeaderboardUI("weekly-test", signIn: true);    // signs in first, then opens
        s.Until(() => s.Events.Contains("window:weekly-test"), "the window was not asked to open");
        // Already signed in by the call before, so no second sign-in event is expected.
        s.Play.ShowLeaderboardsUI(signIn: false);
        // Unlocking reports False through the front's event, while showing the achievements adds
        // nothing to the list.
        s.Provider.UnlockAchievement("first-win");
        s.Provider.ShowAchievementsUI();
        Assert.Equal(["sign-in:True", "window:weekly-test", "window:all", "achievement:False"], s.Events);
        Assert.True(s.F.Log.Contains("show leaderboard: weekly-test"));
    }
}
