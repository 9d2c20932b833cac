using Halvek;
using Halvek.Cloud.API;
using Platform;
using Platform.Cloud;
using Tests.Backend;
using Tests.Cloud;
using Tests.Framework;

namespace Tests.Daily;

/// <summary>
/// The queue of daily times against the real backend (its clock on the test's day) behind a relay the test
/// switches: a time finished offline waits on the device, survives a restart of the game, and is posted once
/// when the backend answers; a time the backend refuses, or one older than the boards stay open, is dropped.
/// </summary>
public sealed class DailyScoresTests : IAsyncLifetime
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

    [Fact]
    public async Task A_time_finished_offline_waits_on_the_device_and_is_posted_once_when_the_backend_is_back()
    {
        using var relay = new FlakyRelay(_backend.Service.BaseUrl) { Down = true };
        using var f = new FrameworkHost();
        ServerAddress.Base = new Uri(relay.BaseUrl);
        BackendConfig.Current = new BackendConfig { Timeout = TimeSpan.FromSeconds(5) };
        halvekCloud.ResetForTests();
        halvekCloud.ClientFactory = obj => obj.AddComponent<BackendClient>();
        GamePlayService.Install().probeDelays = [0.2f];
        f.Boot();
        f.RunUntilReady();

        var scores = DailyScores.Ensure();
        scores.retryDelays = [0.2f];
        var day = DailyDay.Today;
        DailyScores.Enqueue(day.Board, 47_000, day);
        DailyScores.Enqueue("best-lagoon", 47_000, day);
        DailyScores.Enqueue(day.Board, 100, day);                            // faster than any daily race
        DailyScores.Enqueue("daily-20260401", 45_000, new DailyDay(new DateOnly(2026, 4, 1)));  // its board closed long ago
        // tried, no answer, tried again (and the closed day's time dropped on the way)
        Assert.True(f.T.StepUntil(() => f.Log.Lines.Count(l => l.Message.Contains("waits for the backend")) >= 2, 20), string.Join("\n", f.Log.Lines));
        Assert.True(f.Log.Contains("older than the boards stay open"));

        // what waits is on the device: a game started again finds it
        Prefs.Reload();
        Assert.Equal([(day.Board, 47_000L), ("best-lagoon", 47_000L), (day.Board, 100L)], DailyScores.Queue().Select(p => (p.board, p.score)));

        relay.Down = false;
        Assert.True(f.T.StepUntil(() => DailyScores.Queue().Count == 0 && scores.Idle, 30), string.Join("\n", f.Log.Lines));
        Assert.Single(f.Log.Lines, l => l.Message.StartsWith($"daily time 47000 ms posted to {day.Board}"));
        Assert.Single(f.Log.Lines, l => l.Message.StartsWith("daily time 47000 ms posted to best-lagoon"));
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("refused the daily time 100 ms") && l.Message.Contains("40502"));

        var reader = _backend.Client();
        (reader.AppId, reader.AppSecret) = App.CloudStart.Credentials();
        await reader.SignInAnonymously("daily-board-reader-device");
        var page = await reader.Get($"api/v1/leaderboards/{day.Board}");
        Assert.True(page.Ok, page.ToString());
        var board = page.Data.GetProperty("leaderboard");
        var entry = Assert.Single(board.EnumerateArray());
        Assert.Equal(47_000, entry.GetProperty("score").GetInt64());
        Assert.Equal(AquaAPI.GetGameState().nickName, entry.GetProperty("data").GetProperty("name").GetString());
        Assert.Empty(f.Log.Errors);
    }
}
