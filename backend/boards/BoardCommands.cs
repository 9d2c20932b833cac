/*
 * Carries out the two admin commands on leaderboards and returns the exit code: 0 when done, 1
 * when the rules cannot be loaded or the board is empty. Bad arguments are thrown as
 * ArgumentException for the caller to report. Handles should be asked first, since RunAsync needs
 * args[0] and treats whatever is not "prune-boards" as "board".
 */
using System.Globalization;
using System.Text.Json;
using Backend.Storage;

namespace Backend.Boards;

/// <summary>The admin commands on leaderboards: <c>prune-boards</c> and <c>board NAME [--top N | --all]</c>.</summary>
public static class BoardCommands
{
    public const string Usage = "prune-boards, board NAME [--top N | --all]";
    const int DEFAULT_TOP = 100;

    public static bool Handles(string command) => command is "prune-boards" or "board";

    public static async Task<int> RunAsync(BackendOptions o, Database db, List<string> args, TextWriter output, TextWriter error)
    {
        BoardRules rules;
        // BoardRules reports an unreadable or faulty rules file with this exception, so the
        // operator gets its message instead of a stack trace.
        try { rules = BoardRules.ForOptions(o); }
        catch (InvalidOperationException e) { error.WriteLine(e.Message); return 1; }
        var boards = new BoardStore(db);
        if (args[0] == "prune-boards")
        {
            // The day is taken in UTC because dated boards are named by UTC days.
            var today = DateOnly.FromDateTime(o.Time.GetUtcNow().UtcDateTime);
            if (!rules.All.Any(r => r.Dated)) { output.WriteLine("no rule names day boards: nothing to prune"); return 0; }
            var removed = await boards.PruneAsync(rules, today);
            foreach (var (board, scores) in removed) output.WriteLine($"removed {board} ({scores} scores)");
            output.WriteLine($"{removed.Count} day boards removed; boards stay {string.Join(", ", rules.All.Where(r => r.Dated).Select(r => $"'{r.Prefix}' {r.KeepDays} days"))}");
            return 0;
        }
        return await PrintAsync(args, rules, new LeaderboardStore(db), boards, output, error);
    }

    static async Task<int> PrintAsync(List<string> args, BoardRules rules, LeaderboardStore store, BoardStore boards, TextWriter output, TextWriter error)
    {
        if (args.Count < 2) throw new ArgumentException("'board' needs the name of a board");
        string board = args[1];
        if (!Api.Limits.IsName(board)) throw new ArgumentException($"'{board}' is not a board name (letters, digits, '_', '-', '.')");
        int top = DEFAULT_TOP;
        for (int i = 2; i < args.Count; i++)
        {
            // The last option wins. NumberStyles.None admits digits only, and since ++i has
            // already moved on, "--top -5" is refused with '-5' in the message.
            if (args[i] == "--all") top = int.MaxValue;
            else if (args[i] == "--top" && i + 1 < args.Count && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) top = n;
            else throw new ArgumentException($"'board' takes --top N (1 or more) or --all, not '{args[i]}'");
        }
        long count = await store.CountAsync(board);
        if (count == 0)
        {
            error.WriteLine($"nobody has posted to '{board}'");
            // Suggests up to ten boards by the part before the first dash: "daily-20260601" looks
            // for "daily".
            var near = (await boards.BoardsAsync(board.Split('-')[0])).Select(b => b.Board).Take(10).ToList();
            if (near.Count > 0) error.WriteLine($"boards there are: {string.Join(", ", near)}");
            return 1;
        }
        var rule = rules.For(board);
        output.WriteLine($"{board}: {count} players, {(rule?.Ascending == true ? "lowest" : "highest")} first");
        output.WriteLine("rank  score          name                              profile                           posted");
        const int Page = 1000;
        long shown = 0;
        // Reads in pages so that --all never holds a whole board in memory.
        for (int start = 0; shown < Math.Min(count, top); start += Page)
        {
            // The end is inclusive and 0-based: with 2500 players and --top 1500 the pages are
            // 0-999 and 1000-1499. The 1L makes the sum 64-bit, so it cannot overflow, and the cap
            // by top keeps the result within int.
            int end = (int)Math.Min(Math.Min(count, top) - 1, start + Page - 1L);
            var rows = await store.PageAsync(board, start, end);
            // The count was taken once, before the loop; if players vanish meanwhile, an empty
            // page ends it.
            if (rows.Count == 0) break;
            foreach (var r in rows)
            {
                shown++;
                string name = NameOf(r);
                // The rank is the running row number, so equal scores get successive ranks.
                // FromStored undoes the negation used on ascending boards.
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{shown,4}  {rules.FromStored(board, r.Score),-13}  {name,-32}  {r.ProfileId,-32}  {DateTimeOffset.FromUnixTimeMilliseconds(r.PostedAt):yyyy-MM-dd HH:mm:ss} UTC"));
            }
        }
        if (count > shown) output.WriteLine($"… and {count - shown} more (--all prints every one)");
        return 0;
    }

    /// <summary>The profile's "name" attribute, else the name the game posted with the score; cut and kept to one line.</summary>
    static string NameOf(ScoreRow r)
    {
        string name = r.Name ?? "";
        if (name.Length == 0)
        {
            // Posted data that is not JSON simply leaves the name empty.
            try
            {
                using var doc = JsonDocument.Parse(r.Data);
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
                    name = n.GetString() ?? "";
            }
            catch (JsonException) { }
        }
        // a name is the player's own text: no control character reaches the operator's terminal
        var clean = new string(name.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        if (clean.Length <= 32) return clean;
        // Leaves room for the ellipsis within the 32-character column: 31 characters plus one. If
        // the 31st is the first half of a surrogate pair, the cut moves back to 30 so the pair is
        // not split.
        int cut = char.IsHighSurrogate(clean[30]) ? 30 : 31;
        return clean[..cut] + "…";
    }
}
