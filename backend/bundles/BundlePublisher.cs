using System.Globalization;
using System.Text.RegularExpressions;
using Platform.Bundles;

namespace Backend.Bundles;

/// <summary>A publish, list or rollback that cannot be done, with what is wrong.</summary>
public sealed class BundlePublishException(string message) : Exception(message);

/// <summary>
/// The bundles the service publishes under its content folder's bundles/. Each published bundle NAME is
/// served at its own address (NAME and NAME.manifest, for every client) and keeps every version it had in
/// NAME.versions/: the archive under its hash, its manifest beside it, and the list of versions in the order they
/// went live (".published", which the files route does not serve, as no dot-file is served).
/// <para>
/// A publish writes the new version's archive under its hash first, then the archive at NAME, then the manifest
/// last, each written aside and renamed into place. The manifest names the version's own archive, which no later
/// publish changes, so a client that reads a manifest downloads exactly the archive it describes; and since a
/// rename replaces a file whole, a request sees the old file or the new one, never part of either.
/// </para>
/// </summary>
public sealed partial class BundlePublisher(string contentDir)
{
    /// <summary>Versions kept per bundle, the live one included; older ones are deleted at the next publish.</summary>
    public const int VERSIONS_KEPT = 10;
    const string HISTORY = ".published";

    public sealed record Version(string Name, string Hash, uint Crc, long Size, DateTimeOffset PublishedAt, IReadOnlyList<string> Dependencies, int VersionsKept, bool Changed = true);

    string BundleDir => Path.Combine(contentDir, "bundles");
    string VersionsDir(string name) => Path.Combine(BundleDir, name + BundleManifest.VERSIONS_SUFFIX);

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_.-]{0,99}$")]
    private static partial Regex NamePattern();

    /// <summary>A bundle name: a plain file name of letters, digits, '_', '-' and '.', which names no file of our own.</summary>
    public static bool IsName(string name) =>
        NamePattern().IsMatch(name) && !name.EndsWith(".manifest", StringComparison.Ordinal)
        && !name.EndsWith(BundleManifest.VERSIONS_SUFFIX, StringComparison.Ordinal) && !name.EndsWith(".tmp", StringComparison.Ordinal);

    /// <summary>Packs <paramref name="folder"/> and makes it the live version of <paramref name="name"/>.</summary>
    public Version Publish(string folder, string name, IReadOnlyList<string> dependencies, DateTimeOffset now)
    {
        CheckName(name);
        foreach (var d in dependencies)
        {
            CheckName(d);
            if (d == name) throw new BundlePublishException($"'{name}' cannot depend on itself");
            if (!File.Exists(Path.Combine(BundleDir, d + ".manifest"))) throw new BundlePublishException($"'{name}' depends on '{d}', which is not published; publish it first");
        }
        if (!Directory.Exists(folder)) throw new BundlePublishException($"there is no folder {Path.GetFullPath(folder)} to publish");
        var versions = VersionsDir(name);
        var made = new[] { BundleDir, versions }.Where(d => !Directory.Exists(d)).ToList();
        Directory.CreateDirectory(versions);
        try { return PublishLocked(folder, name, dependencies, now); }
        catch
        {
            // a first publish that did not happen leaves no trace
            foreach (var d in Enumerable.Reverse(made))
                try { if (!Directory.EnumerateFileSystemEntries(d).Any()) Directory.Delete(d); } catch (IOException) { }
            throw;
        }
    }

    Version PublishLocked(string folder, string name, IReadOnlyList<string> dependencies, DateTimeOffset now)
    {
        var versions = VersionsDir(name);
        using var _ = Lock(name);
        var packed = Path.Combine(versions, $".pack-{Guid.NewGuid():N}");
        BundleManifest manifest;
        try { manifest = BundleFormat.Pack(folder, packed, dependencies); }
        catch (BundleException e)
        {
            File.Delete(packed);
            throw new BundlePublishException(e.Message);
        }
        manifest.Archive = BundleManifest.ArchiveName(name, manifest.Hash);
        var history = ReadHistory(name);
        if (history.Count > 0 && history[^1].Hash == manifest.Hash && File.Exists(Path.Combine(BundleDir, name + ".manifest")))
        {
            File.Delete(packed);
            return Describe(name, manifest, history[^1].At, history.Count, changed: false);
        }
        var archive = Path.Combine(versions, manifest.Hash);
        File.Move(packed, archive, true);
        WriteAside(archive + ".manifest", manifest.ToText());
        GoLive(name, manifest.Hash);
        history.Add((manifest.Hash, now));
        // what is no longer kept goes once the new version is live
        while (history.Count > VERSIONS_KEPT) history.RemoveAt(0);
        WriteHistory(name, history);
        DropUnkept(name, history);
        return Describe(name, manifest, now, history.Count);
    }

    /// <summary>Makes the version before the live one live again, and forgets the one that was live.</summary>
    public Version Rollback(string name)
    {
        CheckName(name);
        if (!Directory.Exists(VersionsDir(name)))
            throw new BundlePublishException(File.Exists(Path.Combine(BundleDir, name))
                ? $"'{name}' was not published with publish-bundle: it has no earlier versions"
                : $"no bundle '{name}' is published");
        using var _ = Lock(name);
        var history = ReadHistory(name);
        if (history.Count < 2) throw new BundlePublishException($"'{name}' has no earlier version to go back to");
        var (hash, at) = history[^2];
        var manifestFile = Path.Combine(VersionsDir(name), hash + ".manifest");
        if (!File.Exists(Path.Combine(VersionsDir(name), hash)) || !File.Exists(manifestFile))
            throw new BundlePublishException($"the earlier version {hash} of '{name}' is no longer kept");
        GoLive(name, hash);
        history.RemoveAt(history.Count - 1);
        WriteHistory(name, history);
        DropUnkept(name, history);
        return Describe(name, ReadManifest(manifestFile)!, at, history.Count);
    }

    /// <summary>Every bundle the folder serves, by name.</summary>
    public IReadOnlyList<Version> List()
    {
        var list = new List<Version>();
        if (!Directory.Exists(BundleDir)) return list;
        foreach (var file in Directory.EnumerateFiles(BundleDir, "*.manifest").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file)[..^".manifest".Length];
            if (!IsName(name) || ReadManifest(file) is not { } m) continue;
            var history = ReadHistory(name);
            var live = history.Count > 0 && history[^1].Hash == m.Hash ? history[^1].At : new DateTimeOffset(File.GetLastWriteTimeUtc(file), TimeSpan.Zero);
            list.Add(Describe(name, m, live, Math.Max(1, history.Count)));
        }
        return list;
    }

    /// <summary>Copies the version's archive to the bundle's own address, then its manifest: the manifest switches last.</summary>
    void GoLive(string name, string hash)
    {
        var versions = VersionsDir(name);
        var aside = Path.Combine(BundleDir, $".{name}.{Guid.NewGuid():N}.tmp");
        File.Copy(Path.Combine(versions, hash), aside, true);
        using (var f = new FileStream(aside, FileMode.Open, FileAccess.ReadWrite)) f.Flush(true);
        File.Move(aside, Path.Combine(BundleDir, name), true);
        WriteAside(Path.Combine(BundleDir, name + ".manifest"), File.ReadAllText(Path.Combine(versions, hash + ".manifest")));
    }

    static void WriteAside(string file, string text)
    {
        var aside = Path.Combine(Path.GetDirectoryName(file)!, $".{Path.GetFileName(file)}.{Guid.NewGuid():N}.tmp");
        using (var f = new FileStream(aside, FileMode.CreateNew, FileAccess.Write))
        {
            f.Write(System.Text.Encoding.UTF8.GetBytes(text));
            f.Flush(true);
        }
        File.Move(aside, file, true);
    }

    void DropUnkept(string name, List<(string Hash, DateTimeOffset At)> history)
    {
        var kept = history.Select(h => h.Hash).ToHashSet(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(VersionsDir(name)))
        {
            var file = Path.GetFileName(f);
            if (file.StartsWith('.')) continue;
            var hash = file.EndsWith(".manifest", StringComparison.Ordinal) ? file[..^".manifest".Length] : file;
            if (!kept.Contains(hash)) File.Delete(f);
        }
    }

    /// <summary>One publish or rollback of a bundle at a time: a second one waits for the lock, up to a minute.</summary>
    FileStream Lock(string name)
    {
        var file = Path.Combine(VersionsDir(name), ".lock");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            // gone again when released, so the folder keeps nothing but the versions
            try { return new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose); }
            catch (IOException) when (clock.Elapsed < TimeSpan.FromMinutes(1)) { Thread.Sleep(100); }
            catch (IOException) { throw new BundlePublishException($"another publish of '{name}' holds {file}"); }
        }
    }

    List<(string Hash, DateTimeOffset At)> ReadHistory(string name)
    {
        var list = new List<(string, DateTimeOffset)>();
        var file = Path.Combine(VersionsDir(name), HISTORY);
        if (!File.Exists(file)) return list;
        foreach (var line in File.ReadAllLines(file))
        {
            var parts = line.Split(' ');
            if (parts.Length == 2 && BundleCacheNames.IsHash(parts[0]) && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long ms))
                list.Add((parts[0], DateTimeOffset.FromUnixTimeMilliseconds(ms)));
        }
        return list;
    }

    void WriteHistory(string name, List<(string Hash, DateTimeOffset At)> history) =>
        WriteAside(Path.Combine(VersionsDir(name), HISTORY),
            string.Concat(history.Select(h => $"{h.Hash} {h.At.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture)}\n")));

    static BundleManifest? ReadManifest(string file)
    {
        var text = File.ReadAllText(file);
        if (BundleManifest.Parse(text) is not { } m) return null;
        m.Dependencies = ReadDependencies(text);
        return m;
    }

    static List<string> ReadDependencies(string manifest)
    {
        var deps = new List<string>();
        int at = manifest.IndexOf("\nDependencies:", StringComparison.Ordinal);
        if (at < 0) return deps;
        foreach (var line in manifest[(at + 1)..].Split('\n').Skip(1))
        {
            if (!line.StartsWith("- ", StringComparison.Ordinal)) break;
            deps.Add(line[2..].Trim());
        }
        return deps;
    }

    static Version Describe(string name, BundleManifest m, DateTimeOffset at, int kept, bool changed = true) =>
        new(name, m.Hash, m.Crc, m.Size, at, m.Dependencies, kept, changed);

    static void CheckName(string name)
    {
        if (!IsName(name)) throw new BundlePublishException($"'{name}' is not a bundle name (letters, digits, '_', '-', '.'; not ending in .manifest, .versions or .tmp)");
    }
}

/// <summary>The content hashes bundles are named by: lower-case hex, as <see cref="BundleFormat.Hash"/> writes them.</summary>
static class BundleCacheNames
{
    public static bool IsHash(string s) => s.Length is >= 16 and <= 64 && s.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');
}
