/*
 * Runs the two admin commands on a player's data and turns the outcome into text on the two
 * writers and an exit code: 0 when done, 1 when the profile does not exist or the board rules
 * cannot be built.
 */
using Backend.Analytics;
using Backend.Storage;

namespace Backend.Admin;

/// <summary>A player's data on request: <c>export-player ID</c> and <c>erase-player ID</c> (see <see cref="PlayerData"/>).</summary>
public static class PlayerCommands
{
    public const string Usage = "export-player ID, erase-player ID";

    /// <summary>
    /// RunAsync treats whatever is not export-player as an erase, so a command must pass this check
    /// first.
    /// </summary>
    public static bool Handles(string command) => command is "export-player" or "erase-player";

    public static async Task<int> RunAsync(BackendOptions o, Database db, List<string> args, TextWriter output, TextWriter error)
    {
        if (args.Count < 2) throw new ArgumentException($"'{args[0]}' needs the id of a profile");
        string profile = args[1];
        var intake = new AnalyticsIntake(db, TimeSpan.FromDays(o.AnalyticsRetentionDays));
        if (args[0] == "export-player")
        {
            // The document is collected here first, so a failed export prints its error and no
            // partial JSON.
            using var buffer = new MemoryStream();
            Boards.BoardRules boards;
            // the scores are shown as their boards keep them for players
            try { boards = Boards.BoardRules.ForOptions(o); }
            catch (InvalidOperationException e) { error.WriteLine(e.Message); return 1; }
            if (!await PlayerData.ExportAsync(db, intake, profile, buffer, boards)) { error.WriteLine($"no profile {profile}"); return 1; }
            output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
            return 0;
        }
        long removed = await PlayerData.EraseAsync(db, intake, profile);
        if (removed < 0) { error.WriteLine($"no profile {profile}"); return 1; }
        output.WriteLine($"erased profile {profile}: {removed} rows; its devices sign in as new players");
        return 0;
    }
}
