/*
 * Checks how Settings.Read merges its sources and rejects bad input. The arguments and the
 * environment are passed in, and each test points --data-dir at a temporary folder of its own, so
 * nothing from the real machine leaks in.
 */
using System.Collections;
using Backend;

namespace Tests.Backend;

public class BackendSettingsTests
{
    [Fact]
    public void The_command_line_wins_over_the_environment_and_the_environment_over_the_settings_file()
    {
        string dir = Directory.CreateTempSubdirectory("backend-settings-").FullName;
        try
        {
            // smtp-port is set in all three places, as 2525, 465 and 25, and the command line's 25
            // wins; app-id is in two, and the secret and the depth come from here alone.
            File.WriteAllText(Path.Combine(dir, "backend.json"), """{"app-id":"from-file","app-secret":"file-secret","history-depth":50,"smtp-port":2525}""");
            var env = new Hashtable { ["BACKEND_APP_ID"] = "from-env", ["BACKEND_SMTP_PORT"] = "465", ["BACKEND_DB"] = "" };
            // Words that belong to no option are returned in rest, even between options, and the
            // list value is split at commas and trimmed.
            var (o, rest) = Settings.Read(["--data-dir", dir, "--smtp-port", "25", "admin", "stats", "--record-types", "save_game, ghost"], env);
            Assert.Equal(("from-env", "file-secret", 50, 25), (o.AppId, o.AppSecret, o.HistoryDepth, o.SmtpPort));
            Assert.Null(o.Db); // an empty variable sets nothing
            Assert.Equal(["save_game", "ghost"], o.RecordTypes);
            Assert.Equal(["admin", "stats"], rest);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("--smtp-port", "0")]
    [InlineData("--history-depth", "5")]
    [InlineData("--session-timeout", "soon")]
    [InlineData("--app-id", null)]
    public void A_bad_value_is_refused_with_the_setting_named(string name, string? value)
    {
        string dir = Directory.CreateTempSubdirectory("backend-settings-").FullName; // never the per-user folder
        try
        {
            // A null value leaves the name as the last argument, which tests an option with its
            // value missing.
            string[] args = value == null ? ["--data-dir", dir, name] : ["--data-dir", dir, name, value];
            var e = Assert.Throws<ArgumentException>(() => Settings.Read(args, new Hashtable()));
            Assert.Contains(name, e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
