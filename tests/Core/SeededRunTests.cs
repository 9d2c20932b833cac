using System.Globalization;
using System.Text.RegularExpressions;

namespace Tests.Core;

public class SeededRunTests
{
    /// <summary>A headless bot run of the app in its own process: its race lines and the save it left.</summary>
    static async Task<(string Races, string Save)> Run(string dir, int seed, int races, bool offline)
    {
        var args = new List<string> { "--headless", "--race-bot", races.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dir };
        if (offline) args.Add("--offline");
        var (exit, output, errors) = await AppProcess.Run([.. args]);
        Assert.True(exit == 0, $"app exited with {exit}: {output}\n{errors}");
        var lines = string.Join("\n", Regex.Matches(output, "^.*race [0-9]+: .*$", RegexOptions.Multiline).Select(m => m.Value));
        Assert.Equal(races, lines.Split('\n').Length);
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
        return (lines, prefs.RootElement.GetProperty("save_game").GetProperty("string").GetString()!);
    }

    /// <summary>
    /// Several processes at once play the same seeded races, and one plays another seed. The solver's
    /// bookkeeping is seeded afresh in every process, so a contact that depended on it came a step early or
    /// late in some processes (it showed from the third race of seed 5 on, in about half the processes):
    /// every process of one seed must print the same races and leave the same save.
    /// </summary>
    [Theory]
    [InlineData(true, 5, 3, 5)]
    [InlineData(false, 7, 2, 2)]
    public async Task The_same_seed_gives_the_same_races_and_the_same_save_in_every_process(bool offline, int seed, int races, int processes)
    {
        var root = Path.Combine(Path.GetTempPath(), "slide-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var runs = await Task.WhenAll(Enumerable.Range(0, processes)
                .Select(i => Run(Path.Combine(root, $"run-{i}"), seed, races, offline))
                .Append(Run(Path.Combine(root, "other"), seed + 1, races, offline)));
            var same = runs[..processes];
            foreach (var run in same[1..])
            {
                Assert.Equal(same[0].Races, run.Races);
                Assert.Equal(same[0].Save, run.Save);
            }
            // the seed is used, not merely accepted: another one gives another player (the nickname is drawn)
            Assert.NotEqual(same[0].Save, runs[^1].Save);
            Assert.Contains($"\"races\":{races}", same[0].Save);
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }
}
