/*
 * Runs the backend as a process of its own and checks how it starts, stops and logs. The abstract
 * class turns the sh blocks of the README into environment variables and argument lists, and its
 * two sealed subclasses divide those blocks by store. StartupTests passes settings that must end
 * the process with exit code 1, then breaks the store under a running service to see the error
 * logged. Each test makes a temporary data folder and deletes it in a finally block, after the
 * process using it has ended or been disposed.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tests.Backend.Hostile;

/// <summary>
/// The shell examples of backend/README.md, run as an operator would type them. Only what cannot be the same on
/// this machine is swapped: the listening address (a free loopback port), the data folder (a temporary one) and
/// the server, user, password and database of a PostgreSQL connection string (the test's server); every other
/// option, variable and connection-string keyword goes exactly as written.
/// </summary>
public abstract class ReadmeExamples
{
    /// <summary>
    /// Compared for equality with Block.UsesPostgres, so the two subclasses together cover each
    /// block exactly once.
    /// </summary>
    protected abstract bool PostgresBlocks { get; }

    /// <summary>
    /// Env keeps the exports in written order; Commands keeps only the words after the "--" that
    /// ends dotnet's own arguments.
    /// </summary>
    public sealed record Block(List<(string Name, string Value)> Env, List<List<string>> Commands)
    {
        /// <summary>
        /// The database can be named by variable or by option, and either one makes the whole block
        /// a PostgreSQL block.
        /// </summary>
        public bool UsesPostgres => Env.Any(e => e.Name == "BACKEND_DB") || Commands.Any(c => c.Contains("--db"));
    }

    public static List<Block> Blocks()
    {
        string readme = File.ReadAllText(Path.Combine(Repo.Root, "backend", "README.md"));
        var blocks = new List<Block>();
        // Singleline lets the dot cross line ends, and the lazy match stops at the first closing
        // fence, so neighbouring blocks stay apart.
        foreach (Match m in Regex.Matches(readme, "```sh\n(.*?)```", RegexOptions.Singleline))
        {
            var block = new Block([], []);
            foreach (string line in m.Groups[1].Value.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var words = ShellWords(line);
                // Splits at the first '=' only, so BACKEND_DB=Host=x gives the name BACKEND_DB and
                // the value Host=x. A line that is neither an export nor a run of the backend
                // throws, so a new kind of example fails the test instead of being skipped.
                if (words.Count == 2 && words[0] == "export" && words[1].IndexOf('=') is > 0 and int eq)
                    block.Env.Add((words[1][..eq], words[1][(eq + 1)..]));
                else if (words.Take(4).SequenceEqual(["dotnet", "run", "--project", "backend"]) && words.Count > 4 && words[4] == "--")
                    block.Commands.Add(words.Skip(5).ToList());
                else throw new InvalidDataException($"backend/README.md: a shell example line this test cannot run: {line}");
            }
            blocks.Add(block);
        }
        return blocks;
    }

    /// <summary>Words as a POSIX shell splits them: single and double quotes, no expansions (the examples use none).</summary>
    static List<string> ShellWords(string line)
    {
        var words = new List<string>();
        var word = new System.Text.StringBuilder();
        // Tells an empty quoted word from no word at all: a trailing "" must still become an
        // argument, while repeated spaces must not.
        bool inWord = false;
        for (int i = 0; i < line.Length; i++)
        {
            char ch = line[i];
            if (ch is '\'' or '"')
            {
                // Quoted text joins the word already begun, so A='b c' is the single word A=b c.
                // Nothing inside the quotes is treated as an escape.
                int end = line.IndexOf(ch, i + 1);
                if (end < 0) throw new InvalidDataException($"unclosed quote in: {line}");
                word.Append(line, i + 1, end - i - 1);
                // Moves to the closing quote, which the loop's own increment then steps over.
                i = end;
                inWord = true;
            }
            else if (char.IsWhiteSpace(ch))
            {
                if (inWord) words.Add(word.ToString());
                word.Clear();
                inWord = false;
            }
            else { word.Append(ch); inWord = true; }
        }
        // The last word has no space after it to end it.
        if (inWord) words.Add(word.ToString());
        return words;
    }

    /// <summary>
    /// Starts from the written string and overwrites only the five parts that belong to the server,
    /// so pool sizes, timeouts and other keywords are still tried as documented.
    /// </summary>
    static string LocalConnection(string written, string server)
    {
        var mine = new NpgsqlConnectionStringBuilder(written);   // refuses what the driver refuses, as the service would
        var local = new NpgsqlConnectionStringBuilder(server);
        mine.Host = local.Host;
        mine.Port = local.Port;
        mine.Username = local.Username;
        mine.Password = local.Password;
        mine.Database = local.Database;
        return mine.ConnectionString;
    }

    [StoreFact]
    public async Task Every_shell_example_of_the_readme_starts_the_service_or_runs_its_command()
    {
        var blocks = Blocks().Where(b => b.UsesPostgres == PostgresBlocks).ToList();
        // Without this, a README whose blocks no longer match would pass by looping over nothing.
        Assert.NotEmpty(blocks);
        foreach (var block in blocks)
        {
            string dir = Directory.CreateTempSubdirectory("backend-readme-").FullName;
            // Stays null for a SQLite block, and the finally block then drops no database.
            Func<Task>? drop = null;
            try
            {
                string? db = null;
                if (block.UsesPostgres) (db, drop) = await Postgres.CreateDatabaseAsync();
                // db is non-null wherever it is used, because a BACKEND_DB export is itself what
                // makes UsesPostgres true.
                var env = block.Env.ToDictionary(e => e.Name, e => e.Name == "BACKEND_DB" ? LocalConnection(e.Value, db!) : e.Value);
                // Commands of one block share the folder and database and run in order, so a later
                // one finds the store an earlier one left.
                foreach (var written in block.Commands)
                {
                    // Changes go to a copy: the written words are still needed for the failure
                    // message and for reading the application id.
                    var args = written.ToList();
                    for (int i = 0; i + 1 < args.Count; i++)
                    {
                        // Port 0 makes the system choose a free port; the address really bound is
                        // read from service.BaseUrl below.
                        if (args[i] == "--urls") args[i + 1] = "http://127.0.0.1:0";
                        if (args[i] == "--data-dir") args[i + 1] = dir;
                        if (args[i] == "--db") args[i + 1] = LocalConnection(args[i + 1], db!);
                    }
                    if (!args.Contains("--data-dir")) args.AddRange(["--data-dir", dir]); // never the per-user folder of whoever runs the tests
                    string shown = "dotnet run --project backend -- " + string.Join(' ', written);
                    // An admin command finishes by itself and must exit with 0; other commands
                    // keep serving until disposed at the end of this pass.
                    if (args.FirstOrDefault() == "admin")
                    {
                        var (code, output, errors) = await ServiceProcess.RunToEndAsync(args, env);
                        Assert.True(code == 0, $"{shown}: exit {code}: {errors}{output}");
                        continue;
                    }
                    await using var service = await ServiceProcess.StartAsync(args, env);
                    using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
                    Assert.Equal("""{"status":"ok"}""", await http.GetStringAsync("health"));
                    // Signing in proves that the id from the command line and the secret from the
                    // environment were both taken up. A serving example must therefore export
                    // BACKEND_APP_SECRET, or this lookup throws.
                    var signIn = await new ApiClient(http, written[written.IndexOf("--app-id") + 1], env["BACKEND_APP_SECRET"]).SignInAnonymously(Guid.NewGuid().ToString("N"));
                    Assert.True(signIn.Ok, $"{shown}: {signIn}");
                }
            }
            finally
            {
                if (drop != null) await drop();
                Directory.Delete(dir, true);
            }
        }
    }
}

public sealed class ReadmeExamplesOnSqlite : ReadmeExamples
{
    protected override bool PostgresBlocks => false;
}

public sealed class ReadmeExamplesOnPostgres : ReadmeExamples, IOnPostgres
{
    protected override bool PostgresBlocks => true;
}

public class StartupTests
{
    /// <summary>
    /// The extra arguments are option and value pairs laid over the test's working defaults. TAKEN
    /// is replaced at run time by the address of an occupied port.
    /// </summary>
    public static TheoryData<string, string[], string> Refusals => new()
    {
        // what is wrong, extra arguments, what the message must name
        { "a keyword the driver does not know", ["--db", "Host=db.internal;Database=slide;Username=slide;Password=pw-never-shown;Max Pool Size=50"], "connection string (--db)" },
        { "no server at that address", ["--db", "Host=127.0.0.1;Port=1;Database=slide;Username=slide;Password=pw-never-shown;Timeout=3"], "PostgreSQL database (--db)" },
        { "a data folder that cannot be made", ["--data-dir", "/proc/no-such-folder"], "SQLite store in /proc/no-such-folder" },
        { "a port that is taken", ["--urls", "TAKEN"], "(--urls)" },
        { "no application secret", ["--app-secret", ""], "application id and secret" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public async Task A_setting_the_service_cannot_use_ends_it_with_a_message_naming_the_setting_and_exit_code_1(string what, string[] extra, string named)
    {
        string dir = Directory.CreateTempSubdirectory("backend-start-").FullName;
        // Holds a real loopback port for the whole test, which gives the TAKEN case its conflict.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            var args = new List<string> { "--urls", "http://127.0.0.1:0", "--data-dir", dir, "--app-id", "start-app" };
            for (int i = 0; i < extra.Length; i += 2)
            {
                string value = extra[i + 1] == "TAKEN" ? $"http://127.0.0.1:{((System.Net.IPEndPoint)taken.LocalEndpoint).Port}" : extra[i + 1];
                int at = args.IndexOf(extra[i]);
                // Replaces the value of a default option, as for --urls, and appends one that has
                // no default, as for --db, so no option appears twice.
                if (at >= 0) args[at + 1] = value; else args.AddRange([extra[i], value]);
            }
            // The secret case needs both sources empty. The other cases need a secret, or they
            // could stop for the wrong reason.
            var env = new Dictionary<string, string> { ["BACKEND_APP_SECRET"] = args.Contains("--app-secret") ? "" : "start-secret" };
            var (code, output, errors) = await ServiceProcess.RunToEndAsync(args, env);
            Assert.True(code == 1, $"{what}: exit {code}: {errors}{output}");
            Assert.Contains(named, errors);
            // Both streams are searched, since the password given in the --db cases must not
            // appear in either.
            Assert.DoesNotContain("pw-never-shown", errors + output);
            Assert.DoesNotContain("Unhandled exception", errors);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task Errors_are_logged_with_the_request_log_switched_off()
    {
        string dir = Directory.CreateTempSubdirectory("backend-errlog-").FullName;
        try
        {
            await using var service = await ServiceProcess.StartAsync(
                ["--urls", "http://127.0.0.1:0", "--data-dir", dir, "--app-id", "log-app", "--request-log", "false"],
                new Dictionary<string, string> { ["BACKEND_APP_SECRET"] = "log-secret" });
            var c = new ApiClient(new HttpClient { BaseAddress = new Uri(service.BaseUrl) }, "log-app", "log-secret");
            await c.SignInAnonymously(Guid.NewGuid().ToString("N"));
            // A successful write first shows that the store worked, so the later failure comes
            // from the dropped table.
            Assert.True((await c.WriteSave(new { coins = 1 })).Ok);

            // the store breaks under the running service: its next read of the save fails inside
            await using (var other = new SqliteConnection($"Data Source={Path.Combine(dir, "backend.db")};Pooling=false"))
            {
                // With pooling off, disposing this connection closes its handle on the database
                // file instead of keeping it for reuse.
                await other.OpenAsync();
                await using var cmd = other.CreateCommand();
                cmd.CommandText = "DROP TABLE singletons";
                await cmd.ExecuteNonQueryAsync();
            }
            var failed = await c.ReadSave();
            Assert.Equal((500, 40215), ((int)failed.Status, failed.Reason));

            // The log arrives on a separate stream from the HTTP answer, so the test waits for the
            // line instead of expecting it at once.
            string line = await service.WaitForErrorLineAsync(l => l.Contains("\"LogLevel\":\"Error\""), TimeSpan.FromSeconds(30));
            using var entry = JsonDocument.Parse(line);
            // The dropped table's name shows that the logged exception is the store's own error,
            // not just a general failure.
            Assert.Contains("singletons", entry.RootElement.GetProperty("Exception").GetString());
            Assert.DoesNotContain(service.Output, l => l.Contains("\"LogLevel\":\"Information\""));   // no request lines
            Assert.DoesNotContain(c.Token!, string.Join('\n', service.Errors));
        }
        finally { Directory.Delete(dir, true); }
    }
}
