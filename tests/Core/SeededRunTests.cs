using System.Text.RegularExpressions;

namespace Tests.Core;

public class SeededRunTests
{
    /// <summary>A headless bot run of the app in its own process: its race lines and the save it left.</summary>
    static async Task<(string Races, string Save)> Run(string dir, int seed)
    {
        var (exit, output, errors) = await AppProcess.Run("--headless", "--race-bot", "2", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir);
        Assert.True(exit == 0, $"app exited with {exit}: {output}\n{errors}");
        var races = string.Join("\n", Regex.Matches(output, "^.*race [0-9]+: .*$", RegexOptions.Multiline).Select(m => m.Value));
        Assert.Equal(2, races.Split('\n').Length);
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
        return (races, prefs.RootElement.GetProperty("save_game").GetProperty("string").GetString()!);
    }

    [Fact]
    public async Task The_same_seed_gives_the_same_races_and_the_same_save()
    {
        var root = Path.Combine(Path.GetTempPath(), "slide-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var runs = await Task.WhenAll(Run(Path.Combine(root, "a"), 7), Run(Path.Combine(root, "b"), 7), Run(Path.Combine(root, "c"), 8));
            Assert.Equal(runs[0].Races, runs[1].Races);
            Assert.Equal(runs[0].Save, runs[1].Save);
            // the seed is used, not merely accepted: another one gives another player (the nickname is drawn)
            Assert.NotEqual(runs[0].Save, runs[2].Save);
            Assert.Contains("\"races\":2", runs[0].Save);
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }
}
