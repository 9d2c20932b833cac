/*
 * Runs the admin commands that publish, list and roll back content bundles, and turns each outcome
 * into text and a result number. Handles tells a caller whether a command word belongs here, and
 * Run then parses the arguments, calls a BundlePublisher made for the resolved content folder and
 * prints what comes back through Line. Run itself keeps no state: the versions and their history
 * live in that folder, and BundlePublisher does the locking.
 */
using System.Globalization;

namespace Backend.Bundles;

/// <summary>
/// The admin commands on the published bundles: <c>publish-bundle FOLDER NAME [--depends NAME]…</c>,
/// <c>list-bundles</c> and <c>rollback-bundle NAME</c>. They work on the content folder alone (no store), so
/// they run beside a serving instance of the same folder.
/// </summary>
public static class BundleCommands
{
    public const string Usage = "publish-bundle FOLDER NAME [--depends NAME], list-bundles, rollback-bundle NAME";

    /// <summary>
    /// Check this before calling Run, whose switch treats every word other than the first two as a
    /// rollback. A new command needs an entry here and a case of its own there.
    /// </summary>
    public static bool Handles(string command) => command is "publish-bundle" or "list-bundles" or "rollback-bundle";

    /// <summary>
    /// Expects the command word in args[0]. Returns 0 when done, 2 for wrong arguments and 1 when
    /// the publisher refuses or the folder cannot be read or written.
    /// </summary>
    public static int Run(BackendOptions o, List<string> args, TextWriter output, TextWriter error)
    {
        var publisher = new BundlePublisher(o.ResolvedContentDir);
        try
        {
            switch (args[0])
            {
                case "publish-bundle":
                {
                    var rest = new List<string>();
                    var depends = new List<string>();
                    for (int i = 1; i < args.Count; i++)
                    {
                        // Options may stand anywhere among the plain arguments: "ui --depends base
                        // menu" gives rest [ui, menu] and depends [base]. The option can be
                        // repeated.
                        if (args[i] != "--depends") { rest.Add(args[i]); continue; }
                        if (i + 1 >= args.Count) throw new ArgumentException("--depends needs the name of a published bundle");
                        // Steps past the value too, so it is not counted again as FOLDER or NAME.
                        depends.Add(args[++i]);
                    }
                    if (rest.Count != 2) throw new ArgumentException("usage: admin publish-bundle FOLDER NAME [--depends NAME]");
                    var v = publisher.Publish(rest[0], rest[1], depends, o.Time.GetUtcNow());
                    // Changed is false when the packed folder has the hash of the live version;
                    // that still counts as success.
                    output.WriteLine(v.Changed
                        ? $"published {Line(v)}"
                        : $"{v.Name} is unchanged: version {v.Hash} is already live");
                    return 0;
                }
                case "list-bundles":
                {
                    var all = publisher.List();
                    if (all.Count == 0) output.WriteLine($"no bundles are published in {Path.Combine(o.ResolvedContentDir, "bundles")}");
                    foreach (var v in all) output.WriteLine(Line(v));
                    return 0;
                }
                default:
                {
                    if (args.Count != 2) throw new ArgumentException("usage: admin rollback-bundle NAME");
                    output.WriteLine($"rolled back to {Line(publisher.Rollback(args[1]))}");
                    return 0;
                }
            }
        }
        catch (ArgumentException e)
        {
            error.WriteLine(e.Message);
            return 2;
        }
        catch (BundlePublishException e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"the content folder could not be changed: {e.Message}");
            return 1;
        }
    }

    /// <summary>"NAME  CRC …  N bytes  published …  version HASH  (N kept)  needs …".</summary>
    static string Line(BundlePublisher.Version v) =>
        $"{v.Name}  CRC {v.Crc.ToString(CultureInfo.InvariantCulture)}  {v.Size.ToString(CultureInfo.InvariantCulture)} bytes  " +
        $"published {v.PublishedAt.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture)}  version {v.Hash}  " +
        $"({v.VersionsKept} kept)" + (v.Dependencies.Count > 0 ? "  needs " + string.Join(", ", v.Dependencies) : "");
}
