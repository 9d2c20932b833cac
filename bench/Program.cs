namespace Bench;

/// <summary>Runs named benchmarks: <c>dotnet run -c Release --project bench -- [name …]</c>; no name runs all.</summary>
public static class Program
{
    static readonly Dictionary<string, Action> All = new(StringComparer.OrdinalIgnoreCase);

    public static void Register(string name, Action run) => All[name] = run;

    /// <summary>Options given as "--name value" beside the benchmark names (a window size, a park, …).</summary>
    public static readonly Dictionary<string, string> Options = new(StringComparer.OrdinalIgnoreCase);

    public static string? Option(string name) => Options.TryGetValue(name, out var v) ? v : null;

    public static int Main(string[] args)
    {
        // a run keeps its saves, settings and logs in temporary folders named after its process; they go
        // with it, however it ends, instead of piling up over hundreds of runs
        AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveRunFolders();
        BenchRegistry.RegisterAll();
        var names = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--") && i + 1 < args.Length) Options[args[i][2..]] = args[++i];
            else names.Add(args[i]);
        }
        if (names.Count == 0) names = All.Keys.ToList();
        foreach (var n in names)
        {
            if (!All.TryGetValue(n, out var run)) { Console.Error.WriteLine($"unknown benchmark '{n}'; known: {string.Join(", ", All.Keys)}"); return 2; }
            Console.WriteLine($"== {n}");
            run();
        }
        return 0;
    }

    static void RemoveRunFolders()
    {
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), $"bench-*-{Environment.ProcessId}"))
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
