/*
 * Runs mutated inputs through each chosen format and reports how they ended. Main reads the flags
 * and calls Run once per format; Run takes variants from a Mutator, hands them to a Worker and
 * counts the verdicts in a Row, which Table turns into text. The Worker opens the format on its
 * own thread before its Seeds can be read, then runs one job at a time while Run waits with a time
 * limit. The exit code is 2 for an unknown flag or kind, 1 when a crash, hang or lost save was
 * counted, and 0 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using Platform;

namespace Fuzz;

/// <summary>
/// The fuzz harness, run on demand (never in CI):
///   dotnet run -c Release --project tools/fuzz -- [--kinds content,save-text,prefs-file] [--count N] [--seed S]
///       [--timeout-ms T] [--findings DIR]
/// Mutates well-formed inputs of each kind, tries every variant and prints a table of how they ended.
/// Crashes, hangs and lost saves are written to the findings folder (input, seed and what happened).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int count = 10_000, seed = 1, timeoutMs = 10_000;
        string? kinds = null, findings = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ then lands on the next flag: in
            // "--count 50 --seed 3" reading 50 leaves i at 1. When nothing follows, i has not
            // moved and the message names the flag itself.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--kinds": kinds = Value(); break;
                case "--count": count = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--timeout-ms": timeoutMs = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--findings": findings = Value(); break;
                default:
                    Console.Error.WriteLine($"fuzz: unknown flag '{args[i]}'");
                    return 2;
            }
        }
        // Without --kinds every format is kept; otherwise names must match exactly, with no spaces
        // around the commas.
        var formats = Formats.All().Where(f => kinds == null || kinds.Split(',').Contains(f.Name)).ToList();
        if (formats.Count == 0) { Console.Error.WriteLine($"fuzz: no kind called {kinds} (kinds: {string.Join(", ", Formats.All().Select(f => f.Name))})"); return 2; }
        var work = Path.Combine(Path.GetTempPath(), "slide-fuzz", Guid.NewGuid().ToString("N"));
        findings ??= Path.Combine(work, "findings");
        Log.ConsoleEnabled = false;

        var rows = new List<Row>();
        foreach (var format in formats)
        {
            var row = Run(format, count, seed, timeoutMs, Path.Combine(work, format.Name), Path.Combine(findings, format.Name));
            rows.Add(row);
            // The progress text rewrites one line of the error stream with \r, so a line break is
            // needed before the next format starts. The table goes to standard output and can be
            // redirected without it.
            Console.Error.WriteLine();
        }
        Console.WriteLine(Table(rows));
        Console.WriteLine($"seed {seed}, {count} inputs per kind, time limit {timeoutMs} ms; findings in {findings}");
        try { Directory.Delete(Path.Combine(work), true); } catch (IOException) { }
        // Errors after load appear in the table but do not change the exit code.
        return rows.Any(r => r.Counts[Outcome.Crash] + r.Counts[Outcome.Hang] + r.Counts[Outcome.Lost] > 0) ? 1 : 0;
    }

    sealed class Row(string name, string description)
    {
        public readonly string Name = name, Description = description;
        /// <summary>
        /// Every outcome starts at zero, so Run can increment and Table can read without checking
        /// for a missing key.
        /// </summary>
        public readonly Dictionary<Outcome, int> Counts = Enum.GetValues<Outcome>().ToDictionary(o => o, _ => 0);
        public readonly Dictionary<string, int> Details = new();
        public readonly Dictionary<string, int> Refusals = new();
        public int Inputs;
        public double Seconds;
    }

    /// <summary>
    /// Tries the inputs on one worker thread (the engine's main thread for this run) and watches it from here:
    /// an input that does not finish in time is a hang, and the next inputs go to a fresh worker.
    /// </summary>
    static Row Run(IFuzzFormat format, int count, int seed, int timeoutMs, string workDir, string findingsDir)
    {
        var row = new Row(format.Name, format.Description);
        // A new mutator per format keeps one kind's inputs independent of which other kinds run.
        // Within a kind, input n depends on all the draws before it, so repeating it means running
        // from 0 with the same seed.
        var mutator = new Mutator(seed);
        var watch = Stopwatch.StartNew();
        Worker? worker = null;
        try
        {
            for (int n = 0; n < count; n++)
            {
                // Created for the first input and again after a hang. The input number in the
                // folder name keeps a new worker out of the folder of one that may still be
                // running.
                worker ??= new Worker(format, workDir + "-" + n);
                // Seeds are used in turn: with 3 seeds, input 7 starts from index 1. The format
                // must supply at least one, as the count is the divisor.
                var s = worker.Seeds[n % worker.Seeds.Count];
                var (input, applied) = mutator.Mutate(s.Bytes);
                var verdict = worker.Try(s, input, n, timeoutMs) ?? new Verdict(Outcome.Hang, $"no answer within {timeoutMs} ms");
                if (verdict.Outcome == Outcome.Hang) worker = null;   // abandoned: it may still be running
                row.Counts[verdict.Outcome]++;
                row.Inputs++;
                if (verdict.Outcome is Outcome.Crash or Outcome.Hang or Outcome.Lost or Outcome.ErrorAfterLoad)
                {
                    var key = $"{verdict.Outcome}: {Shorten(verdict.Detail)}";
                    row.Details[key] = row.Details.GetValueOrDefault(key) + 1;
                    // Crashes, hangs and lost saves are all written out, but errors after load
                    // only for the first three with the same key, since these can repeat in large
                    // numbers.
                    if (verdict.Outcome != Outcome.ErrorAfterLoad || row.Details[key] <= 3) Save(findingsDir, n, s, applied, input, verdict);
                }
                else if (verdict.Outcome == Outcome.Refused)
                {
                    var key = Generalise(verdict.Detail?.Replace(workDir + "-" + n, "").Replace(workDir, ""));
                    // The count already includes this input, so the first 40 refusals of a format
                    // are saved, whatever their reason.
                    if (row.Counts[Outcome.Refused] <= 40) Save(findingsDir, n, s, applied, input, verdict);
                    row.Refusals[key] = row.Refusals.GetValueOrDefault(key) + 1;
                }
                if (n % 250 == 0) Console.Error.Write($"\r{format.Name}: {n}/{count} {string.Join(" ", row.Counts.Where(c => c.Value > 0).Select(c => $"{c.Key}={c.Value}"))}   ");
            }
        }
        finally { worker?.Dispose(); }
        row.Seconds = watch.Elapsed.TotalSeconds;
        return row;
    }

    /// <summary>A clear error without the parts that change from input to input (positions, numbers, names in quotes).</summary>
    static string Generalise(string? detail)
    {
        // the innermost reason says most: "…template 'x' failed to load: content/…json: object …: what"
        var full = (detail ?? "").Split('\n')[0];
        // The last occurrence is wanted because nested reasons follow one another: "a failed to
        // load: b failed to load: c" gives "c". Without the phrase the whole first line is used.
        int inner = full.LastIndexOf("failed to load: ", StringComparison.Ordinal);
        var line = Shorten(inner >= 0 ? full[(inner + "failed to load: ".Length)..] : full);
        line = System.Text.RegularExpressions.Regex.Replace(line, "'[^']*'", "'…'");
        line = System.Text.RegularExpressions.Regex.Replace(line, "\"[^\"]*\"", "\"…\"");
        line = System.Text.RegularExpressions.Regex.Replace(line, "[0-9]+", "N");
        return line;
    }

    /// <summary>
    /// Used for grouping keys: a crash's stack trace follows the first line break and is dropped
    /// here, while Save still writes the full detail. Null gives an empty text.
    /// </summary>
    static string Shorten(string? detail)
    {
        var line = (detail ?? "").Split('\n')[0];
        return line.Length > 160 ? line[..160] + "…" : line;
    }

    static void Save(string dir, int n, Seed seed, string applied, byte[] input, Verdict verdict)
    {
        Directory.CreateDirectory(dir);
        // Input 42 ending in a crash gives 000042-crash.input and 000042-crash.txt; the padding
        // keeps files in input order when sorted by name.
        var name = $"{n:D6}-{verdict.Outcome.ToString().ToLowerInvariant()}";
        File.WriteAllBytes(Path.Combine(dir, name + ".input"), input);
        File.WriteAllText(Path.Combine(dir, name + ".txt"), $"seed input: {seed.Name}\nmutations: {applied}\noutcome: {verdict.Outcome}\n{verdict.Detail}\n");
    }

    /// <summary>
    /// Lists, below the counts, up to 15 failure keys and 6 refusal keys per kind, the most
    /// frequent first.
    /// </summary>
    static string Table(List<Row> rows)
    {
        var lines = new List<string>
        {
            "| kind | inputs | accepted | clear errors | crashes | errors after load | lost saves | hangs | seconds |",
            "|---|---:|---:|---:|---:|---:|---:|---:|---:|",
        };
        foreach (var r in rows)
            lines.Add($"| {r.Name} ({r.Description}) | {r.Inputs} | {r.Counts[Outcome.Accepted]} | {r.Counts[Outcome.Refused]} | {r.Counts[Outcome.Crash]} | {r.Counts[Outcome.ErrorAfterLoad]} | {r.Counts[Outcome.Lost]} | {r.Counts[Outcome.Hang]} | {r.Seconds:0} |");
        foreach (var r in rows)
            foreach (var (what, times) in r.Details.OrderByDescending(d => d.Value).Take(15))
                lines.Add($"- {r.Name}: {times} × {what}");
        lines.Add("");
        lines.Add("Most frequent clear errors:");
        foreach (var r in rows)
            foreach (var (what, times) in r.Refusals.OrderByDescending(d => d.Value).Take(6))
                lines.Add($"- {r.Name}: {times} × {what}");
        return string.Join("\n", lines);
    }

    /// <summary>A thread that owns one opened format and tries inputs handed to it.</summary>
    sealed class Worker : IDisposable
    {
        readonly Thread _thread;
        readonly BlockingQueue _queue = new();
        public IReadOnlyList<Seed> Seeds { get; private set; } = [];

        /// <summary>
        /// Returns only once Open has finished, so Seeds is filled when Run reads it. A failed Open
        /// ends the thread and is rethrown here to the caller.
        /// </summary>
        public Worker(IFuzzFormat format, string workDir)
        {
            var opened = new ManualResetEventSlim();
            Exception? failed = null;
            // The 64 MB stack leaves room for recursion on deeply nested inputs, as the mutator
            // nests up to 20,000 levels. A background thread does not keep the process alive if it
            // was abandoned in a hang.
            _thread = new Thread(() =>
            {
                try { format.Open(workDir); Seeds = format.Seeds; }
                catch (Exception ex) { failed = ex; }
                // Must follow the writes to Seeds and failed, which the constructor reads as soon
                // as it wakes.
                opened.Set();
                if (failed != null) return;
                while (_queue.Take() is { } job) job();
                format.Close();
            }, 64 * 1024 * 1024) { IsBackground = true, Name = "fuzz " + format.Name };
            _thread.Start();
            opened.Wait();
            if (failed != null) throw new InvalidOperationException($"{format.Name} could not be opened: {failed.Message}", failed);
            // Setting this after the thread has started is fine for the jobs, because they are
            // queued by Try, after construction.
            _format = format;
        }

        readonly IFuzzFormat _format;

        /// <summary>The verdict, or null when the input did not finish in time.</summary>
        public Verdict? Try(Seed seed, byte[] input, int n, int timeoutMs)
        {
            Verdict? verdict = null;
            using var done = new ManualResetEventSlim();
            _queue.Add(() =>
            {
                // Reseeding by input number keeps random draws in one try from depending on the
                // inputs tried before it.
                Rng.InitState(n);
                try { verdict = _format.Try(seed, input); }
                catch (Exception ex) { verdict = new Verdict(Outcome.Crash, $"the harness's try threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
                // Signalled after a caught exception too, otherwise a crash would be counted as a
                // hang.
                done.Set();
            });
            return done.Wait(timeoutMs) ? verdict : null;
        }

        /// <summary>
        /// The null waits behind any queued job, then ends the worker's loop, so Close runs on the
        /// same thread as Open.
        /// </summary>
        public void Dispose() => _queue.Add(null);
    }

    sealed class BlockingQueue
    {
        readonly System.Collections.Concurrent.BlockingCollection<Action?> _items = new();
        public void Add(Action? a) => _items.Add(a);
        /// <summary>
        /// Blocks while the queue is empty, which is how the worker idles between inputs.
        /// </summary>
        public Action? Take() => _items.Take();
    }
}
