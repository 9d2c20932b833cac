namespace Bench;

/// <summary>Runs named benchmarks: <c>dotnet run -c Release --project bench -- [name …]</c>; no name runs all.</summary>
public static class Program
{
    static readonly Dictionary<string, Action> All = new(StringComparer.OrdinalIgnoreCase);

    public static void Register(string name, Action run) => All[name] = run;

    public static int Main(string[] args)
    {
        BenchRegistry.RegisterAll();
        var names = args.Length == 0 ? All.Keys.ToList() : args.ToList();
        foreach (var n in names)
        {
            if (!All.TryGetValue(n, out var run)) { Console.Error.WriteLine($"unknown benchmark '{n}'; known: {string.Join(", ", All.Keys)}"); return 2; }
            Console.WriteLine($"== {n}");
            run();
        }
        return 0;
    }
}
