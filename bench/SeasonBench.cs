using System.Globalization;
using Platform;

namespace Bench;

public static partial class BenchRegistry
{
    /// <summary>The parks in the race scene's order (for the win-rate table).</summary>
    static readonly string[] ParkNames = ["Sunny Lagoon", "Palm Canyon", "Volcano", "Storm"];

    /// <summary>Races per style; BENCH_SEASON_RACES sets fewer for a quick look while tuning.</summary>
    static readonly int SeasonRaces = int.TryParse(Environment.GetEnvironmentVariable("BENCH_SEASON_RACES"), out var n) && n > 0 ? n : 40;
    const int SeasonSeed = 20261223;

    static void RegisterSeason()
    {
        Program.Register("race-season", RaceSeason);
    }

    /// <summary>
    /// One seeded season per bot style from a new player's state, each up to <see cref="SeasonRaces"/> races;
    /// prints the wins per park and style, wipe-outs, and how far each got.
    /// </summary>
    static void RaceSeason()
    {
        Console.WriteLine($"seeded seasons of up to {SeasonRaces} races from a new player's state (seed {SeasonSeed})");
        Console.WriteLine("| style | park | races | wins | win rate | wipe-outs | mean place |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var style in new[] { BotStyle.Idle, BotStyle.Casual, BotStyle.Expert })
        {
            var results = PlaySeason(style, SeasonRaces, null);
            foreach (var park in results.GroupBy(r => r.ParkIndex).OrderBy(g => g.Key))
            {
                int n = park.Count(), wins = park.Count(r => r.Position == 1), wipeouts = park.Count(r => r.Position < 1);
                var placed = park.Where(r => r.Position >= 1).ToList();
                string mean = placed.Count == 0 ? "-" : placed.Average(r => r.Position).ToString("0.0", CultureInfo.InvariantCulture);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {style.ToString().ToLowerInvariant()} | {ParkName(park.Key)} | {n} | {wins} | {100.0 * wins / n:0}% | {wipeouts} | {mean} |"));
            }
            var last = results.Count == 0 ? null : results[^1];
            Console.WriteLine($"  {style.ToString().ToLowerInvariant()}: {results.Count} races, ended in park {(last == null ? "-" : ParkName(last.ParkIndex))}, game completed: {(AquaAPI.GetGameState().lastParkReached >= ParkNames.Length ? "yes" : "no")}");
        }
    }

    static string ParkName(int index) => index >= 0 && index < ParkNames.Length ? ParkNames[index] : $"park {index}";

    /// <summary>
    /// Plays <paramref name="races"/> races in a fresh headless engine with a bot of the given style; the
    /// callback sees every frame.
    /// </summary>
    static List<RaceBot.RaceResult> PlaySeason(BotStyle style, int races, Action<HeadlessHost, RaceBot>? everyFrame, int seed = SeasonSeed)
    {
        Log.ConsoleLevel = LogLevel.Warning;
        App.Boot.RegisterAssemblies();
        AppInfo.DataDirectory = Path.Combine(Path.GetTempPath(), $"bench-season-{Environment.ProcessId}");
        Prefs.FilePath = Path.Combine(AppInfo.DataDirectory, "prefs.json");
        AquaAPI.ResetState();
        TrackManager.lastPark = -1;
        SlideRiderPhysics.riders.Clear();
        SpeedBooster.root = null;
        using var host = new HeadlessHost();
        Rng.InitState(seed);
        host.LoadScene("game");
        var bot = App.RaceBotSetup.Attach(0, seed, style);
        long frames = 0, cap = 60L * 60 * 3 * races;
        while (bot.results.Count < races && frames++ < cap)
        {
            host.Step();
            everyFrame?.Invoke(host, bot);
        }
        Time.Scale = 1;
        return bot.results.ToList();
    }
}
