/*
 * Runs the one maintenance command named by the first argument and returns its exit code: 0 when
 * done, 1 when the profile, save or version asked for is not there, 2 for wrong usage. Bundle
 * commands are passed on before the store is opened; the others share one opened store, and player
 * and board commands get it handed to their own classes. Results go to the output writer and
 * problems to the error writer. Bad arguments are thrown as ArgumentException and turned into 2 in
 * a single catch.
 */
using System.Globalization;
using System.Text.Json;
using Backend.Mail;
using Backend.Storage;
using Dapper;

namespace Backend.Admin;

/// <summary>Maintenance on the same store the service uses; safe while the service runs.</summary>
public static class AdminCommands
{
    const string SaveType = "save_game";

    public static async Task<int> RunAsync(BackendOptions o, List<string> args, TextWriter output, TextWriter error)
    {
        if (args.Count == 0)
        {
            error.WriteLine("admin commands: list-saves, show-save ID, save-history ID, restore-save ID VERSION, grant-gift-coins ID N, grant-currency ID CURRENCY N, outbox, stats, prune-events [DAYS], " + PlayerCommands.Usage + ", " + Boards.BoardCommands.Usage + ", " + Bundles.BundleCommands.Usage);
            return 2;
        }
        // the bundles live in the content folder, not the store
        if (Bundles.BundleCommands.Handles(args[0])) return Bundles.BundleCommands.Run(o, args, output, error);
        await using var db = await BackendContext.OpenStoreAsync(o);
        var records = new RecordStore(db, o.HistoryKept);
        // Comes from the options' clock and not the system's, so a shifted backend clock also
        // dates what is written here. Unix milliseconds, the unit that Time prints.
        long now = o.Time.GetUtcNow().ToUnixTimeMilliseconds();
        // Index 0 is the command itself, so the first operand is Arg(1). Once Arg(1) has returned,
        // args[1] can be read directly, as the messages below do.
        string Arg(int i) => args.Count > i ? args[i] : throw new ArgumentException($"'{args[0]}' needs more arguments");
        try
        {
            switch (args[0])
            {
                case "list-saves":
                    foreach (var s in await records.AllOfTypeAsync(SaveType))
                    {
                        // Progress answers "?" for data that is not valid JSON, so such a save
                        // does not stop the list.
                        var (park, track) = Progress(s.Data);
                        output.WriteLine($"{s.ProfileId}  park {park}  track {track}  updated {Time(s.UpdatedAt)}  v{s.Version}");
                    }
                    return 0;
                case "show-save":
                {
                    var row = await records.ReadSingletonAsync(Arg(1), SaveType);
                    if (row == null) { error.WriteLine($"profile {args[1]} has no save"); return 1; }
                    output.WriteLine($"version {row.Version}, updated {Time(row.UpdatedAt)}");
                    output.WriteLine(Pretty(row.Data));
                    return 0;
                }
                case "save-history":
                {
                    var history = await records.HistoryAsync(Arg(1), SaveType);
                    if (history.Count == 0) { error.WriteLine($"profile {args[1]} has no save"); return 1; }
                    foreach (var h in history) output.WriteLine($"v{h.Version}  {Time(h.WrittenAt)}  {h.Size} bytes");
                    return 0;
                }
                case "restore-save":
                {
                    string profile = Arg(1);
                    // NumberStyles.None takes digits only: save-history prints "v3", but the
                    // version is given here as 3.
                    if (!long.TryParse(Arg(2), NumberStyles.None, CultureInfo.InvariantCulture, out long version)) throw new ArgumentException("VERSION must be a number");
                    var data = await records.HistoryDataAsync(profile, SaveType, version);
                    if (data == null) { error.WriteLine($"profile {profile} has no save version {version}"); return 1; }
                    // Restoring writes a new version, so the restore itself can be undone the same way.
                    long v = await records.WriteSingletonAsync(profile, SaveType, data, -1, now);
                    output.WriteLine($"restored version {version} of {profile} as version {v}");
                    return 0;
                }
                case "grant-gift-coins":
                {
                    string profile = Arg(1);
                    // The sign is allowed in parsing only so that the check after it can refuse a
                    // negative N; 0 is accepted.
                    if (!long.TryParse(Arg(2), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long coins) || coins < 0) throw new ArgumentException("N must be a non-negative number");
                    // A mistyped ID ends here, before a gift is written.
                    if (!await new ProfileStore(db).ProfileExistsAsync(profile)) { error.WriteLine($"no profile {profile}"); return 1; }
                    // a grant adds to what waits, so neither a second grant nor a claim under way loses the first
                    long pending = await new Gifts.GiftStore(db).GrantAsync(profile, coins, now);
                    // Two different numbers: granting 100 where 50 already wait prints a gift of
                    // 100 and 150 waiting.
                    output.WriteLine($"gift of {coins} coins for {profile}; {pending} waiting in all");
                    return 0;
                }
                case "grant-currency":
                {
                    string profile = Arg(1), currency = Arg(2);
                    if (!Api.Limits.IsName(currency)) throw new ArgumentException("CURRENCY must be a name (letters, digits, '_', '-', '.')");
                    // Unlike grant-gift-coins this has no lower bound, so a negative N is passed
                    // to AddCurrencyAsync as it is.
                    if (!long.TryParse(Arg(3), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long amount)) throw new ArgumentException("N must be a number");
                    if (!await new ProfileStore(db).ProfileExistsAsync(profile)) { error.WriteLine($"no profile {profile}"); return 1; }
                    long balance = await new StatStore(db).AddCurrencyAsync(profile, currency, amount);
                    output.WriteLine($"{currency} of {profile} is now {balance}");
                    return 0;
                }
                case "prune-events":
                {
                    // the retention the service keeps to by itself (hourly), or a shorter one given here
                    int days = o.AnalyticsRetentionDays;
                    // Without DAYS the first test fails, TryParse does not run and the configured
                    // retention stays in days; with it, TryParse overwrites that value.
                    if (args.Count > 1 && (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out days) || days < 1))
                        throw new ArgumentException("DAYS must be a whole number of days, at least 1");
                    // Milliseconds in a day. The L makes the product a long: 25 days are already
                    // 2,160,000,000 ms, more than an int holds.
                    long before = now - days * 86_400_000L;
                    long pruned = await new EventStore(db).PruneAsync(before);
                    output.WriteLine($"pruned {pruned} analytics events received before {Time(before)} ({days} days)");
                    return 0;
                }
                case "outbox":
                    // Reads the mails from the outbox folder, not from the store.
                    foreach (var m in OutboxSender.Read(MailSenders.OutboxDir(o)))
                    {
                        output.WriteLine($"{m.Date:u}  to {m.To}  {m.Subject}");
                        // Indents each line of the body by two spaces; TrimEnd drops the empty
                        // line a final newline would leave. "Hi\nBye\n" prints as two indented
                        // lines.
                        output.WriteLine("  " + (m.TextBody ?? "").Replace("\n", "\n  ").TrimEnd());
                    }
                    return 0;
                case "stats":
                    await db.ReadAsync(async c =>
                    {
                        output.WriteLine($"profiles {await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM profiles")}");
                        output.WriteLine($"saves {await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM singletons WHERE type = @SaveType", new { SaveType })}");
                        output.WriteLine($"events {await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM events")}");
                        // Only gives ReadAsync's callback a result; the exit code is the return
                        // after it.
                        return 0;
                    });
                    return 0;
                // Reached only when no name above matched, so a command listed above wins over one
                // of the same name in PlayerCommands, and that one over BoardCommands.
                case var player when PlayerCommands.Handles(player):
                    // The await has to stay: it keeps the store open until the command is done and
                    // lets the catch below see its ArgumentException.
                    return await PlayerCommands.RunAsync(o, db, args, output, error);
                case var board when Boards.BoardCommands.Handles(board):
                    return await Boards.BoardCommands.RunAsync(o, db, args, output, error);
                default:
                    error.WriteLine($"unknown admin command '{args[0]}'");
                    return 2;
            }
        }
        catch (ArgumentException e)
        {
            error.WriteLine(e.Message);
            return 2;
        }
    }

    /// <summary>Park and track of a save record: its major and minor progress ("?" when the record does not say).</summary>
    static (string, string) Progress(string data)
    {
        try
        {
            using var doc = JsonDocument.Parse(data);
            // GetRawText gives the number exactly as the record spells it; a number stored as a
            // string counts as not given.
            string Get(string n) => doc.RootElement.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetRawText() : "?";
            return (Get("major_progress"), Get("minor_progress"));
        }
        catch (JsonException) { return ("?", "?"); }
    }

    /// <summary>
    /// FromUnixTimeMilliseconds yields a zero offset, which makes the literal UTC suffix true; the
    /// invariant culture keeps the format the same on each machine.
    /// </summary>
    static string Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);

    static string Pretty(string json)
    {
        // RootElement reads from this document, so the text has to be built before the document is
        // disposed.
        using var doc = JsonDocument.Parse(json);
        return JsonSerializer.Serialize(doc.RootElement, new JsonSerializerOptions { WriteIndented = true });
    }
}
