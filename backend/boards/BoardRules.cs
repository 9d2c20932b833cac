using System.Globalization;
using System.Text.Json;
using Backend.Api;

namespace Backend.Boards;

/// <summary>
/// What a deployment says about the boards whose names begin with <see cref="Prefix"/>: which way they rank,
/// which scores no real play can give, and, for boards named by a UTC day, how long they stay open.
/// </summary>
public sealed record BoardRule(string Prefix, bool Ascending, long? MinScore, long? MaxScore, bool Dated, int KeepDays)
{
    /// <summary>How long a day's board takes posts and is kept, when the rule does not say.</summary>
    public const int DEFAULT_KEEP_DAYS = 30;

    /// <summary>The UTC day a dated board is named after ("daily-20260601" → 2026-06-01), or null when the name holds none.</summary>
    public DateOnly? DayOf(string board)
    {
        if (!Dated || board.Length != Prefix.Length + 8) return null;
        return DateOnly.TryParseExact(board.AsSpan(Prefix.Length), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;
    }
}

/// <summary>
/// The deployment's leaderboard rules (the setting "leaderboard-rules", a JSON file). A board no rule names
/// keeps the highest score and takes any. Ascending boards (lower is better, a race time) are stored with the
/// score negated, so one index and one ranking query serve both orders; only the answers turn it back.
/// </summary>
public sealed class BoardRules
{
    public static readonly BoardRules None = new([]);

    readonly List<BoardRule> _rules;

    public BoardRules(IEnumerable<BoardRule> rules) =>
        // the longest prefix decides, so "daily-best-" can differ from "daily-"
        _rules = rules.OrderByDescending(r => r.Prefix.Length).ToList();

    public IReadOnlyList<BoardRule> All => _rules;

    public BoardRule? For(string board) => _rules.FirstOrDefault(r => board.StartsWith(r.Prefix, StringComparison.Ordinal));

    /// <summary>The stored form of a posted score; refuses a score the rule says no play can give, or a day's board that is not open.</summary>
    public long ToStored(string board, long score, DateTimeOffset now)
    {
        var rule = For(board);
        if (rule == null) return score;
        if (rule.MinScore is long min && score < min)
            throw new ApiException(400, ReasonCodes.ScoreInputBad, $"{score} is below {min}, the best score a real play of '{board}' can reach");
        if (rule.MaxScore is long max && score > max)
            throw new ApiException(400, ReasonCodes.ScoreInputBad, $"{score} is above {max}, the most '{board}' keeps");
        if (rule.Dated)
        {
            var day = rule.DayOf(board) ?? throw new ApiException(400, ReasonCodes.LeaderboardIdBad, $"boards beginning '{rule.Prefix}' are named by a UTC day: {rule.Prefix}YYYYMMDD");
            var today = DateOnly.FromDateTime(now.UtcDateTime);
            // a day ahead for a device whose clock runs early; the days kept for one that was offline
            if (day > today.AddDays(1) || day <= today.AddDays(-rule.KeepDays))
                throw new ApiException(400, ReasonCodes.LeaderboardIdBad, $"'{board}' takes no posts: day boards are open from their day for {rule.KeepDays} days");
        }
        if (!rule.Ascending) return score;
        if (score == long.MinValue) throw new ApiException(400, ReasonCodes.ScoreInputBad, "that score cannot be kept on a board where lower is better");
        return -score;
    }

    /// <summary>The score as posted, from its stored form.</summary>
    public long FromStored(string board, long stored) => For(board)?.Ascending == true ? -stored : stored;

    /// <summary>
    /// The rules a deployment names; without a setting, the file shipped beside the program, or none when it is
    /// not there. A file that is named but missing or faulty stops the start, with its name and the fault.
    /// </summary>
    public static BoardRules ForOptions(BackendOptions o)
    {
        string file = o.ResolvedLeaderboardRulesFile;
        if (o.LeaderboardRulesFile == null && !File.Exists(file)) return None;
        return Load(file);
    }

    /// <summary>Reads a rules file; a fault names the file and what is wrong with it.</summary>
    public static BoardRules Load(string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidOperationException($"the leaderboard rules {file} cannot be read: {e.Message}");
        }
        using var _ = doc;
        try { return Parse(doc.RootElement); }
        catch (FormatException e) { throw new InvalidOperationException($"the leaderboard rules {file}: {e.Message}"); }
    }

    public static BoardRules Parse(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("boards", out var boards) || boards.ValueKind != JsonValueKind.Array)
            throw new FormatException("expected an object with a list \"boards\"");
        var rules = new List<BoardRule>();
        int i = 0;
        foreach (var b in boards.EnumerateArray())
        {
            string where = $"boards[{i++}]";
            if (b.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} is not an object");
            string prefix = b.TryGetProperty("prefix", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
            if (prefix.Length == 0 || !Limits.IsName(prefix)) throw new FormatException($"{where}.prefix must be the start of a board name (letters, digits, '_', '-', '.')");
            if (rules.Any(r => r.Prefix == prefix)) throw new FormatException($"{where}: a second rule for '{prefix}'");
            string order = b.TryGetProperty("order", out var o) && o.ValueKind == JsonValueKind.String ? o.GetString()! : "descending";
            if (order is not ("ascending" or "descending")) throw new FormatException($"{where}.order is \"ascending\" or \"descending\", not '{order}'");
            long? min = OptLong(b, "minScore", where), max = OptLong(b, "maxScore", where);
            if (min > max) throw new FormatException($"{where}: minScore is above maxScore");
            bool dated = b.TryGetProperty("dated", out var d) && d.ValueKind == JsonValueKind.True;
            long keep = OptLong(b, "keepDays", where) ?? BoardRule.DEFAULT_KEEP_DAYS;
            if (keep < 1 || keep > 3660) throw new FormatException($"{where}.keepDays must be 1 to 3660");
            rules.Add(new BoardRule(prefix, order == "ascending", min, max, dated, (int)keep));
        }
        return new BoardRules(rules);
    }

    static long? OptLong(JsonElement b, string name, string where)
    {
        if (!b.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n)) throw new FormatException($"{where}.{name} must be a whole number");
        return n;
    }
}
