using System.Text.Json.Nodes;
using Tests.Backend;
using Tests.Cloud;

namespace Tests.Daily;

/// <summary>
/// The daily challenge across devices: the built game run as separate processes (headless, a bot pressing DAILY
/// and racing) against one backend whose clock is on the test's day. Two devices race the same slide and each
/// posts once; a device offline keeps its time and posts it, once, when it starts again with the backend there;
/// the board lists everyone fastest first and survives a restart of the service.
/// </summary>
public sealed class DailyDevicesTests : IAsyncLifetime
{
    const string Date = "2026-06-01", Board = "daily-20260601";
    TestBackend _backend = null!;
    readonly List<string> _dirs = new();

    public async Task InitializeAsync()
    {
        var (id, secret) = App.CloudStart.Credentials();
        _backend = await TestBackend.StartAsync(configure: o => { o.AppId = id; o.AppSecret = secret; });
    }

    public async Task DisposeAsync()
    {
        await _backend.DisposeAsync();
        foreach (var d in _dirs) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    string Device()
    {
        var dir = Directory.CreateTempSubdirectory("daily-device-").FullName;
        _dirs.Add(dir);
        return dir;
    }

    static Task<(int ExitCode, string Output, string Errors)> Race(string dir, string cloud, int seed) =>
        AppProcess.Run("--headless", "--daily", "--race-bot", "1", "--seed", seed.ToString(), "--cloud", cloud, "--utc-date", Date, "--data-dir", dir);

    static string[] Lines(string output, string containing) =>
        output.Split('\n').Where(l => l.Contains(containing, StringComparison.Ordinal)).Select(l => l.Trim()).ToArray();

    /// <summary>What the log says of the day's slide: its seed, its shape and its field, whatever the device.</summary>
    static string Slide(string output) => Assert.Single(Lines(output, "daily challenge " + Date + " in park"))
        .Split("in park 'lagoon': ")[1];

    static long PostedTime(string output) =>
        long.Parse(Assert.Single(Lines(output, "posted to " + Board)).Split("daily time ")[1].Split(' ')[0]);

    async Task<List<(string Name, long Time)>> BoardNow()
    {
        var reader = _backend.Client();
        (reader.AppId, reader.AppSecret) = App.CloudStart.Credentials();
        await reader.SignInAnonymously("daily-board-reader-" + Guid.NewGuid().ToString("N"));
        var page = await reader.Get($"api/v1/leaderboards/{Board}?startIndex=0&endIndex=9");
        Assert.True(page.Ok, page.ToString());
        return page.Data.GetProperty("leaderboard").EnumerateArray()
            .Select(e => (e.GetProperty("data").GetProperty("name").GetString()!, e.GetProperty("score").GetInt64())).ToList();
    }

    static string Nickname(string dir)
    {
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")))!;
        return JsonNode.Parse(prefs["save_game"]!["string"]!.GetValue<string>())!["nickName"]!.GetValue<string>();
    }

    [Fact]
    public async Task Two_devices_race_the_same_slide_an_offline_one_posts_when_back_once_and_the_board_keeps_the_order()
    {
        string url = _backend.Service.BaseUrl, a = Device(), b = Device(), c = Device();
        var races = await Task.WhenAll(Race(a, url, 11), Race(b, url, 22), Race(c, RawServer.RefusedUrl(), 33));
        var (ra, rb, rc) = (races[0], races[1], races[2]);
        Assert.True(ra.ExitCode == 0, ra.Output + ra.Errors);
        Assert.True(rb.ExitCode == 0, rb.Output + rb.Errors);
        Assert.Equal(Slide(ra.Output), Slide(rb.Output));
        Assert.Equal(Slide(ra.Output), Slide(rc.Output));        // offline, the same slide still
        long ta = PostedTime(ra.Output), tb = PostedTime(rb.Output);
        Assert.Single(Lines(ra.Output, "posted to best-lagoon"));

        // the offline device keeps its time on the device
        Assert.Empty(Lines(rc.Output, "posted to"));
        Assert.NotEmpty(Lines(rc.Output, "waits for the backend"));
        Assert.Contains(Board, File.ReadAllText(Path.Combine(c, "prefs.json")));

        // started again with the backend there, it posts what waited, once, before any race of its own
        var back = await AppProcess.Run("--headless", "--frames", "900", "--cloud", url, "--utc-date", Date, "--data-dir", c);
        Assert.True(back.ExitCode == 0, back.Output + back.Errors);
        long tc = PostedTime(back.Output);
        Assert.Single(Lines(back.Output, "posted to best-lagoon"));
        Assert.DoesNotContain("daily.pending", File.ReadAllText(Path.Combine(c, "prefs.json")));

        // fastest first; equal times (headless races repeat exactly) go by the earlier post
        var board = await BoardNow();
        Assert.Equal(board.Select(e => e.Time).Order(), board.Select(e => e.Time));
        Assert.Equal(new[] { (Nickname(a), ta), (Nickname(b), tb), (Nickname(c), tc) }.Order(), board.Order());
        await _backend.RestartAsync();
        Assert.Equal(board, await BoardNow());
    }
}
