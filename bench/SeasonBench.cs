using System.Diagnostics;
using System.Globalization;
using Platform;

namespace Bench;

public static partial class BenchRegistry
{
    /// <summary>Races per season; BENCH_SEASON_RACES or --races sets another number (fewer for a quick look while tuning).</summary>
    static readonly int SeasonRaces = int.TryParse(Environment.GetEnvironmentVariable("BENCH_SEASON_RACES"), out var n) && n > 0 ? n : 16;
    const int SeasonSeed = 20261223;
    /// <summary>Seasons per style, each from its own seed (SeasonSeed, SeasonSeed + 1, …).</summary>
    const int SeasonSeeds = 16;
    /// <summary>
    /// Seasons played at once, each in its own process (the engine keeps process-wide state, so threads
    /// cannot share one); kept low so that frame-rate measurements on the same machine stay sound.
    /// </summary>
    const int SeasonJobs = 4;

    static void RegisterSeason()
    {
        Program.Register("race-season", RaceSeason);
    }

    /// <summary>
    /// Seeded seasons per bot style from a new player's state (--seeds N seasons of --races N races each,
    /// --style to play only one style, --jobs N seasons at once, at most 4); prints per style and park the
    /// win rate with its sample and 95 % interval, what the losses had in common, and how far each got.
    /// With --season-seed N it plays that one season in this process and prints its races as lines for
    /// the parent process to read.
    /// </summary>
    static void RaceSeason()
    {
        int races = OptionInt("races", SeasonRaces), seeds = OptionInt("seeds", SeasonSeeds), first = OptionInt("seed", SeasonSeed);
        var styles = Program.Option("style") is { } only
            ? [Enum.Parse<BotStyle>(only, ignoreCase: true)]
            : new[] { BotStyle.Idle, BotStyle.Casual, BotStyle.Expert };
        if (Program.Option("season-seed") is { } one)
        {
            int seed = int.Parse(one, CultureInfo.InvariantCulture);
            var watch = new SeasonWatch(seed);
            PlaySeason(styles[0], races, (_, bot) => watch.Frame(bot), seed);
            foreach (var race in watch.Races) Console.WriteLine(race.ToLine());
            return;
        }
        int jobs = Math.Clamp(OptionInt("jobs", SeasonJobs), 1, SeasonJobs);
        Console.WriteLine($"{seeds} seeded seasons of up to {races} races per style from a new player's state (seeds {first}..{first + seeds - 1}), {jobs} at once, steering {SeasonBotInput.ToString().ToLowerInvariant()}");
        var clock = Stopwatch.StartNew();
        var work = styles.SelectMany(s => Enumerable.Range(first, seeds).Select(seed => (Style: s, Seed: seed))).ToList();
        var seasons = new List<SeasonRace>[work.Count];
        Parallel.For(0, work.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs },
            i => seasons[i] = PlaySeasonProcess(work[i].Style, work[i].Seed, races));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"played in {clock.Elapsed.TotalSeconds:0} s"));

        var table = new List<string>
        {
            "| style | park | races | wins | win rate (95 % interval) | wipe-outs | mean place | obstacle hits / race | pickups / race | smashes / race |",
            "|---|---|---|---|---|---|---|---|---|---|",
        };
        var losses = new List<string>
        {
            "| style | park | losses | winner started faster | winner's body knocked out | lost by (s, median) | player hits in lost races |",
            "|---|---|---|---|---|---|---|",
        };
        var reach = new List<string>();
        foreach (var style in styles)
        {
            string name = style.ToString().ToLowerInvariant();
            var own = Enumerable.Range(0, work.Count).Where(i => work[i].Style == style).Select(i => seasons[i]).ToList();
            var all = own.SelectMany(s => s).ToList();
            foreach (var park in all.GroupBy(r => r.ParkIndex).OrderBy(g => g.Key))
            {
                var list = park.ToList();
                int count = list.Count, wins = list.Count(r => r.Won), wipeouts = list.Count(r => r.WipedOut);
                var placed = list.Where(r => !r.WipedOut).ToList();
                string mean = placed.Count == 0 ? "-" : placed.Average(r => r.Position).ToString("0.0", CultureInfo.InvariantCulture);
                var (lo, hi) = Wilson(wins, count);
                int done = own.Count(s => s.Any(r => r.ParkIndex == park.Key && r.FinishedPark));
                table.Add(string.Create(CultureInfo.InvariantCulture,
                    $"| {name} | {list[0].Park} | {count} | {wins} | {100.0 * wins / count:0}% ({100 * lo:0}–{100 * hi:0}%) | {wipeouts} | {mean} | {list.Average(r => r.Hits):0.0} | {list.Average(r => r.Pickups):0.0} | {list.Average(r => r.Smashes):0.0} |"));
                var lost = list.Where(r => r.Position > 1).ToList();
                if (lost.Count > 0)
                    losses.Add(string.Create(CultureInfo.InvariantCulture,
                        $"| {name} | {list[0].Park} | {lost.Count} (+{wipeouts} wiped out) | {Share(lost, r => r.WinnerBase > r.PlayerBase)} | {Share(lost, r => r.WinnerDown)} | {Median(lost.Select(r => r.Gap)):0.00} | {lost.Average(r => r.Hits):0.0} |"));
                reach.Add($"  {name}: {list[0].Park} finished in {done} of {own.Count} seasons");
            }
            var ends = own.Select(s => s.Count == 0 ? "-" : $"{s[^1].Park} track {s[^1].Track + 1}{(s[^1].Won ? " (won)" : "")}")
                .GroupBy(e => e).OrderByDescending(g => g.Count()).Select(g => $"{g.Key} ×{g.Count()}");
            reach.Add($"  {name}: seasons ended in {string.Join(", ", ends)}");
        }
        foreach (var line in table.Append("").Concat(losses).Append("").Concat(reach)) Console.WriteLine(line);
    }

    static string Share(List<SeasonRace> races, Func<SeasonRace, bool> which) =>
        string.Create(CultureInfo.InvariantCulture, $"{100.0 * races.Count(which) / races.Count:0}%");

    static double Median(IEnumerable<float> values)
    {
        var v = values.OrderBy(x => x).ToList();
        return v.Count == 0 ? 0 : v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2.0;
    }

    /// <summary>The 95 % Wilson score interval of a rate of <paramref name="hits"/> in <paramref name="n"/>.</summary>
    internal static (double Low, double High) Wilson(int hits, int n)
    {
        if (n == 0) return (0, 1);
        const double z = 1.959964;
        double p = (double)hits / n, z2 = z * z;
        double centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        double half = z * Math.Sqrt(p * (1 - p) / n + z2 / (4.0 * n * n)) / (1 + z2 / n);
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>Plays one season in a child process of this benchmark and reads its races back.</summary>
    static List<SeasonRace> PlaySeasonProcess(BotStyle style, int seed, int races)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // run as "dotnet Bench.dll": the child needs the assembly named too
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(BenchRegistry).Assembly.Location);
        foreach (var a in new[] { "race-season", "--season-seed", seed.ToString(CultureInfo.InvariantCulture), "--style", style.ToString(), "--races", races.ToString(CultureInfo.InvariantCulture),
                                  "--bot-input", SeasonBotInput.ToString() })
            start.ArgumentList.Add(a);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start a season process");
        var errors = child.StandardError.ReadToEndAsync();
        var result = new List<SeasonRace>();
        while (child.StandardOutput.ReadLine() is { } line)
            if (SeasonRace.Parse(line) is { } race) result.Add(race);
        child.WaitForExit();
        if (child.ExitCode != 0)
            throw new InvalidOperationException($"season {style} seed {seed} failed (exit {child.ExitCode}): {errors.Result.Trim()}");
        return result;
    }

    /// <summary>--bot-input keys: the bots steer with the arrow keys, as a keyboard player does.</summary>
    static BotInput SeasonBotInput => Program.Option("bot-input") is { } v && Enum.TryParse<BotInput>(v, true, out var b) ? b : BotInput.Direct;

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
        var bot = App.RaceBotSetup.Attach(0, seed, style, input: SeasonBotInput);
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
