using System.Globalization;
using Platform;

namespace Bench;

public static partial class BenchRegistry
{
    /// <summary>Races per season; BENCH_SEASON_RACES or --races sets another number (fewer for a quick look while tuning).</summary>
    static readonly int SeasonRaces = int.TryParse(Environment.GetEnvironmentVariable("BENCH_SEASON_RACES"), out var n) && n > 0 ? n : 16;
    const int SeasonSeed = 20261223;
    /// <summary>Seasons per style, each from its own seed (SeasonSeed, SeasonSeed + 1, …).</summary>
    const int SeasonSeeds = 6;

    static void RegisterSeason()
    {
        Program.Register("race-season", RaceSeason);
    }

    /// <summary>
    /// Seeded seasons per bot style from a new player's state (--seeds N seasons of --races N races each,
    /// --style to play only one style); prints the wins per park and style, wipe-outs, and how far each got.
    /// </summary>
    static void RaceSeason()
    {
        int races = OptionInt("races", SeasonRaces), seeds = OptionInt("seeds", SeasonSeeds), first = OptionInt("seed", SeasonSeed);
        var styles = Program.Option("style") is { } only
            ? [Enum.Parse<BotStyle>(only, ignoreCase: true)]
            : new[] { BotStyle.Idle, BotStyle.Casual, BotStyle.Expert };
        Console.WriteLine($"{seeds} seeded seasons of up to {races} races per style from a new player's state (seeds {first}..{first + seeds - 1})");
        var lines = new List<string> { "| style | park | races | wins | win rate | wipe-outs | mean place |", "|---|---|---|---|---|---|---|" };
        var reach = new List<string>();
        foreach (var style in styles)
        {
            var results = new List<RaceBot.RaceResult>();
            var ends = new List<string>();
            for (int s = 0; s < seeds; s++)
            {
                var season = PlaySeason(style, races, null, first + s);
                results.AddRange(season);
                ends.Add(season.Count == 0 ? "-" : $"{season[^1].Park} track {season[^1].Track + 1}");
            }
            string name = style.ToString().ToLowerInvariant();
            foreach (var park in results.GroupBy(r => r.ParkIndex).OrderBy(g => g.Key))
            {
                int count = park.Count(), wins = park.Count(r => r.Position == 1), wipeouts = park.Count(r => r.Position < 1);
                var placed = park.Where(r => r.Position >= 1).ToList();
                string mean = placed.Count == 0 ? "-" : placed.Average(r => r.Position).ToString("0.0", CultureInfo.InvariantCulture);
                lines.Add(string.Create(CultureInfo.InvariantCulture,
                    $"| {name} | {park.First().Park} | {count} | {wins} | {100.0 * wins / count:0}% | {wipeouts} | {mean} |"));
            }
            reach.Add($"  {name}: seasons ended in {string.Join(", ", ends)}");
        }
        foreach (var line in lines.Concat(reach)) Console.WriteLine(line);
    }

    static int OptionInt(string name, int fallback) => int.TryParse(Program.Option(name), out var v) && v > 0 ? v : fallback;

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
