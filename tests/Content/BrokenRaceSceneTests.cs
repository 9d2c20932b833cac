/*
 * Runs the app as a separate process on a private copy of the shipped content in which one
 * template has a misspelled field name, and checks that the run exits with code 1 and that its
 * output names the file, object and field at fault. The copy and the run's data directory share
 * one uniquely named temp folder, removed in the finally block.
 */
using Platform.Content;

namespace Tests.Content;

/// <summary>The shipped game with one of the race scene's templates broken, run as its own process.</summary>
public class BrokenRaceSceneTests
{
    [Fact]
    public async Task A_race_scene_that_does_not_build_ends_a_headless_run_at_once_naming_the_broken_template()
    {
        var root = Path.Combine(Path.GetTempPath(), "slide-tests", "broken-race-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        try
        {
            foreach (var f in Directory.EnumerateFiles(Resources.ContentRoot, "*", SearchOption.AllDirectories))
            {
                var dest = Path.Combine(content, Path.GetRelativePath(Resources.ContentRoot, f));
                Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                File.Copy(f, dest);
            }
            var template = Path.Combine(content, "templates", "track", "end-palm.json");
            var text = File.ReadAllText(template);
            Assert.Contains("\"StartStrength\"", text);
            // Replace hands back the same text when nothing matches, so the assertion above keeps
            // the run from starting on intact content.
            File.WriteAllText(template, text.Replace("\"StartStrength\"", "\"StartStrenght\""));

            // a bot run would otherwise sit on the loading screen for its whole frame cap (minutes)
            var (exit, output, errors) = await AppProcess.Run("--headless", "--offline", "--race-bot", "1",
                "--content", content, "--data-dir", Path.Combine(root, "data"));
            var all = output + errors;
            Assert.True(exit == 1, $"exit code {exit}: {all}");
            Assert.Contains("scene 'game' failed to load", all);
            Assert.Contains("content/templates/track/end-palm.json: object 'track-end', field 'TrackPiece.StartStrenght'", all);
            Assert.Contains("headless run ended after", all);
            Assert.DoesNotContain("race 1:", all);
        }
        finally
        {
            // An IOException during cleanup is swallowed so it can't mask the outcome of the
            // assertions.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
