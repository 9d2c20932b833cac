using System.Globalization;
using Halvek;
using Halvek.Cloud.API;
using Platform;
using Platform.Cloud;
using Platform.UI;
using Tests.Backend;
using Tests.Framework;
using Tests.Hud;

namespace Tests.Daily;

/// <summary>
/// The leaderboard window in the real race scene: reached from START by the keyboard, keys kept inside it and
/// Back returning to BOARDS; against the real backend (its clock on the test's day), today's top ten with names
/// and times, the player's own rank below, an empty board and the backend gone each said in words.
/// </summary>
public sealed class LeaderboardWindowTests : IAsyncLifetime
{
    static readonly DateTime Day = new(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc);
    TestBackend _backend = null!;

    public async Task InitializeAsync()
    {
        var (id, secret) = App.CloudStart.Credentials();
        _backend = await TestBackend.StartAsync(configure: o => { o.AppId = id; o.AppSecret = secret; });
        DailyDay.Clock = () => Day;
    }

    public async Task DisposeAsync()
    {
        DailyChallenge.ResetForTests();
        halvekCloud.ResetForTests();
        BackendConfig.Current = new BackendConfig();
        Play.ProviderAtStartup = null;
        await _backend.DisposeAsync();
    }

    static void Key(HudHost h, Platform.Key k)
    {
        h.T.Host.Input.PressKey(k);
        h.Step();
        h.T.Host.Input.ReleaseKey(k);
        h.Step();
    }

    static string Selected() => EventSystem.Current?.currentSelectedGameObject?.Path ?? "nothing";

    [Fact]
    public void From_start_the_arrows_reach_boards_the_keys_stay_in_the_window_and_back_returns_to_boards()
    {
        using var h = new HudHost(_ => { Prefs.SetInt("halvek.consent.basic", 1); Prefs.SetInt("halvek.consent.personalads", 1); }).LoadRace();
        var boards = SceneObject.FindObjectOfType<UILeaderboards>()!;
        Assert.EndsWith("StartButton/button", Selected());
        Key(h, Platform.Key.Right);
        Assert.EndsWith("DailyCard/DailyButton", Selected());
        Key(h, Platform.Key.Right);
        Assert.EndsWith("DailyCard/BoardsButton", Selected());
        Key(h, Platform.Key.Enter);
        Assert.True(boards.IsOpen);
        Assert.EndsWith("tab-0", Selected());
        // without the game's cloud service there is nothing to read, and the window says so
        Assert.Contains("cloud service", boards.txtStatus!.text);
        Key(h, Platform.Key.Right);
        Key(h, Platform.Key.Enter);
        Assert.Equal(UILeaderboards.TAB_YESTERDAY, boards.tab);
        Key(h, Platform.Key.Down);
        Assert.EndsWith("CloseButton", Selected());
        Key(h, Platform.Key.Left);                 // the start screen's controls beneath are out of reach
        Assert.Contains("Leaderboards/Window", Selected());
        Key(h, Platform.Key.Escape);
        Assert.False(boards.IsOpen);
        Assert.EndsWith("DailyCard/BoardsButton", Selected());
        Assert.False(h.Manager.IsRaceStarted());
    }

    async Task<ApiClient> Rival(int i, long ms)
    {
        var p = _backend.Client();
        (p.AppId, p.AppSecret) = App.CloudStart.Credentials();
        await p.SignInAnonymously($"rival-device-{i:00}-of-the-day");
        var a = await p.Post($"api/v1/leaderboards/daily-20260601/scores", new { score = ms, data = new { name = i == 3 ? "Zoë \u0007the\u0007 quick" : "Rival" + i } });
        Assert.True(a.Ok, a.ToString());
        return p;
    }

    [Fact]
    public async Task Todays_top_ten_shows_names_and_times_and_the_players_own_rank_below_and_says_when_the_backend_is_gone()
    {
        for (int i = 0; i < 12; i++) await Rival(i, 40_000 + i * 1_500);
        using var f = new FrameworkHost();
        ServerAddress.Base = new Uri(_backend.Service.BaseUrl);
        BackendConfig.Current = new BackendConfig { Timeout = TimeSpan.FromSeconds(5) };
        halvekCloud.ResetForTests();
        halvekCloud.ClientFactory = obj => obj.AddComponent<BackendClient>();
        GamePlayService.Install();
        f.Boot();
        f.RunUntilReady();
        var day = DailyDay.Today;
        DailyScores.Enqueue(day.Board, 57_250, day);          // thirteenth of the day
        Assert.True(f.T.StepUntil(() => DailyScores.Queue().Count == 0, 20), string.Join("\n", f.Log.Lines));

        Assert.True(f.Engine.Scenes.LoadNow("game"));
        f.T.Step(3);
        var w = SceneObject.FindObjectOfType<UILeaderboards>()!;
        w.Show(null);
        Assert.True(f.T.StepUntil(() => w.shown?.leaderboard == day.Board, 20), w.txtStatus!.text);
        Assert.Equal(Enumerable.Range(1, 10).Select(r => r.ToString(CultureInfo.InvariantCulture)), w.rowRank.Select(t => t.text));
        Assert.Equal("Rival0", w.rowName[0].text);
        Assert.Equal("Zoë the quick", w.rowName[3].text);      // a control character in a name never reaches the screen
        Assert.Equal(["40.00 s", "41.50 s"], w.rowTime.Take(2).Select(t => t.text));
        Assert.All(w.rows, r => Assert.True(r.ActiveSelf));
        Assert.Equal("You: #13 · 57.25 s", w.txtMine!.text);
        Assert.Equal("", w.txtStatus!.text);

        // the provider opens the same window for a leaderboard screen, here a park's best-ever board nobody has posted to
        w.Close();
        HalvekApi.Instance!.play!.ShowLeaderboardUI("best-palm", signIn: true);
        Assert.True(f.T.StepUntil(() => w.shown?.leaderboard == "best-palm", 20));
        Assert.True(w.IsOpen);
        Assert.Equal(UILeaderboards.TAB_FIRST_PARK + 1, w.tab);
        Assert.Equal("No times on this board yet.", w.txtStatus.text);
        Assert.All(w.rows, r => Assert.False(r.ActiveSelf));

        await _backend.Service.StopAsync();
        w.ShowTab(UILeaderboards.TAB_TODAY);
        Assert.True(f.T.StepUntil(() => w.shown is { state: PlayBoard.State.Offline } && w.tab == UILeaderboards.TAB_TODAY, 30), w.txtStatus.text);
        Assert.StartsWith("Offline", w.txtStatus.text);
        Assert.Empty(f.Log.Errors);
    }
}
