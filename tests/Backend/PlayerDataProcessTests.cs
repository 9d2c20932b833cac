/*
 * Runs the game and the admin command line as separate processes over one temporary data
 * directory. The game's first launch leaves its ids in prefs.json and its backend's store in the
 * cloud subdirectory; Admin then exports and erases that profile. A second launch from the same
 * directory must obtain a different profile id and upload its save to it. The order matters: the
 * first ids have to be read before the second launch replaces them, and each admin command runs
 * after the game has exited.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tests.Backend;

/// <summary>A player's data asked for and erased through the admin command line, around real game processes.</summary>
public class PlayerDataProcessTests
{
    /// <summary>
    /// Takes the last two folders of the test output path and reuses them under backend/bin. Tests
    /// running from Release/net9.0 would therefore look for backend/bin/Release/net9.0/Backend.dll.
    /// The path is returned without checking that the file exists.
    /// </summary>
    static string BackendDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        for (var d = here; d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "WaterSlide.sln")))
                return Path.Combine(d.FullName, "backend", "bin", here.Parent!.Name, here.Name, "Backend.dll");
        throw new DirectoryNotFoundException("no WaterSlide.sln above " + here.FullName);
    }

    static async Task<(int Code, string Output, string Errors)> Admin(string dataDir, params string[] command)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { BackendDll(), "admin" }.Concat(command).Concat(["--data-dir", dataDir])) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the process runs. If they were read only after the wait, a
        // child that filled a pipe's buffer would block and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        // Throws once two minutes have passed, so a stuck command fails the test instead of
        // hanging it.
        await p.WaitForExitAsync(timeout.Token);
        return (p.ExitCode, await output, await errors);
    }

    /// <summary>
    /// Reads the file again on each call, so values written by a later launch are seen.
    /// </summary>
    static JsonObject Prefs(string dir) => JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")))!.AsObject();
    /// <summary>
    /// Entries look like {"key":{"string":"value"}}. A missing key gives an empty string, which the
    /// 32-digit pattern checks in the test then reject.
    /// </summary>
    static string Pref(string dir, string key) => Prefs(dir)[key]?["string"]?.GetValue<string>() ?? "";

    [Fact]
    public async Task Export_then_erase_then_export_shows_nothing_left_and_the_next_launch_signs_in_as_a_new_player()
    {
        var dir = Path.Combine(Path.GetTempPath(), "slide-tests", "erase-" + Guid.NewGuid().ToString("N"));
        // The admin commands must be pointed at this subdirectory, not at the game's own data
        // directory.
        var cloud = Path.Combine(dir, "cloud");
        try
        {
            // a player's first launch with the game's own backend: consent, a race, its save in the cloud
            var first = await AppProcess.Run("--headless", "--race-bot", "1", "--seed", "3", "--data-dir", dir);
            Assert.True(first.ExitCode == 0, first.Errors + first.Output);
            string profile = Pref(dir, "backend.profile-id"), device = Pref(dir, "backend.anonymous-id"), uid = Pref(dir, "[halvek].uid");
            Assert.Matches("^[0-9a-f]{32}$", profile);

            var (code, exported, errors) = await Admin(cloud, "export-player", profile);
            Assert.True(code == 0, errors);
            using (var doc = JsonDocument.Parse(exported))
            {
                var d = doc.RootElement;
                Assert.Equal(profile, d.GetProperty("profile").GetProperty("id").GetString());
                Assert.Equal(device, d.GetProperty("identities").GetProperty("devices")[0].GetProperty("anonymousId").GetString());
                var save = Assert.Single(d.GetProperty("saves").EnumerateArray());
                Assert.Equal("save_game", save.GetProperty("type").GetString());
                // The exported analytics users must be exactly the install's uid from prefs.json,
                // which ties the events to this player.
                Assert.Equal([uid], d.GetProperty("analyticsUsers").EnumerateArray().Select(u => u.GetString()));
                Assert.Contains(d.GetProperty("events").EnumerateArray(), e => e.GetProperty("event").GetProperty("event").GetString() == "halvek.boot");
            }

            (code, var erased, errors) = await Admin(cloud, "erase-player", profile);
            Assert.True(code == 0, errors);
            Assert.Contains("erased profile " + profile, erased);
            (code, _, errors) = await Admin(cloud, "export-player", profile);
            // An unknown profile is reported by exit code 1 and a message on standard error, so
            // this shows that the erase removed the profile.
            Assert.Equal(1, code);
            Assert.Contains("no profile " + profile, errors);

            // the device comes back as somebody new, and its own progress goes up to the new profile
            var second = await AppProcess.Run("--headless", "--race-bot", "1", "--seed", "3", "--data-dir", dir);
            Assert.True(second.ExitCode == 0, second.Errors + second.Output);
            string fresh = Pref(dir, "backend.profile-id");
            Assert.Matches("^[0-9a-f]{32}$", fresh);
            Assert.NotEqual(profile, fresh);
            (code, exported, errors) = await Admin(cloud, "export-player", fresh);
            Assert.True(code == 0, errors);
            using var again = JsonDocument.Parse(exported);
            // The save's jsonData is JSON held inside a string, so it needs a second parse before
            // races can be read.
            var pushed = JsonNode.Parse(again.RootElement.GetProperty("saves")[0].GetProperty("data").GetProperty("jsonData").GetString()!)!;
            Assert.True((int)pushed["races"]! >= 1, "the device's first race did not reach the new profile");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
