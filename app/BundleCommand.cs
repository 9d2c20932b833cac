/*
 * Turns a command line into one BundleFormat.Build call that packs a folder, and reports the
 * outcome as an exit code: 0 when built, 2 for wrong usage, 1 when building fails with a bundle,
 * file or access error.
 */
using Platform.Bundles;

namespace App;

/// <summary>"app build-bundle FOLDER OUT [--depends NAME]…": packs a content folder into a bundle and its manifest.</summary>
public static class BundleCommand
{
    public const string Usage = "usage: app build-bundle FOLDER OUT [--depends NAME]…";

    public static int Run(string[] args)
    {
        var rest = new List<string>();
        var deps = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--depends")
            {
                if (i + 1 >= args.Length) { Console.Error.WriteLine("app: --depends needs a bundle name\n" + Usage); return 2; }
                // Steps past the name, so it isn't also counted as a folder: "in out --depends
                // base" leaves rest with two entries and deps with one.
                deps.Add(args[++i]);
            }
            else rest.Add(args[i]);
        }
        if (rest.Count != 2) { Console.Error.WriteLine(Usage); return 2; }
        try
        {
            var m = BundleFormat.Build(rest[0], rest[1], deps);
            Console.WriteLine($"{rest[1]}: {m.Assets.Count} files, {m.Size} bytes, CRC {m.Crc}");
            return 0;
        }
        catch (Exception ex) when (ex is BundleException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"app: {ex.Message}");
            return 1;
        }
    }
}
