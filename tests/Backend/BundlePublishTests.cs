/*
 * Runs the bundle admin commands in-process and inspects the content folder they leave behind.
 * Source writes input folders, Admin runs one command with captured output, and Served gives the
 * paths of the live files. The tests follow versions through publishing and rollback, check that
 * refused commands leave no trace, and read bundles over HTTP while new versions go live. Inputs
 * and content lie side by side under one temporary root, which is removed afterwards.
 */
using System.IO.Hashing;
using Backend;
using Backend.Admin;
using Platform.Bundles;

namespace Tests.Backend;

/// <summary>publish-bundle, list-bundles and rollback-bundle on a content folder of the test's own.</summary>
public sealed class BundlePublishTests : IDisposable
{
    /// <summary>
    /// The test runner makes a new instance for each test and each theory row, so the random name
    /// keeps parallel or repeated runs apart.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "slide-tests", "publish-" + Guid.NewGuid().ToString("N"));
    string Content => Path.Combine(_root, "content");
    string Served(string file) => Path.Combine(Content, "bundles", file);

    public BundlePublishTests() => Directory.CreateDirectory(Content);

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failure; the folder then stays in
        // the temporary directory.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes the given files and returns their folder. It lies outside the content folder, so
    /// preparing input does not show up in a listing of what was published.
    /// </summary>
    string Source(string name, params (string Path, string Text)[] files)
    {
        var dir = Path.Combine(_root, "src", name);
        foreach (var (p, text) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, p))!);
            File.WriteAllText(Path.Combine(dir, p), text);
        }
        return dir;
    }

    /// <summary>
    /// Options are built anew for each call, so what one command knows of an earlier one comes from
    /// disk, as with separate runs of the tool.
    /// </summary>
    async Task<(int Code, string Output, string Errors)> Admin(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = await AdminCommands.RunAsync(new BackendOptions { ContentDir = Content, DataDir = Path.Combine(_root, "data") }, [.. args], output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// The lower-case hex form matters: versions are stored under this text as file name, and the
    /// manifest's Hash line holds it too.
    /// </summary>
    static string HashOf(byte[] data) => Convert.ToHexStringLower(XxHash128.Hash(data));

    [Fact]
    public async Task A_publish_makes_the_archive_and_its_manifest_live_together_and_a_rollback_puts_the_previous_back()
    {
        var a = Source("a", ("data/note.txt", "A"));
        var b = Source("b", ("data/note.txt", "B"));

        var (code, output, _) = await Admin("publish-bundle", a, "notes");
        Assert.Equal(0, code);
        var hashA = HashOf(File.ReadAllBytes(Served("notes")));
        Assert.StartsWith($"published notes  CRC {Crc32.HashToUInt32(File.ReadAllBytes(Served("notes")))}  ", output);
        // Kept whole, because the rollback must bring back exactly this text and not just a
        // manifest for the same archive.
        var manifestA = File.ReadAllText(Served("notes.manifest"));
        // the manifest names the version's own archive, which holds the same bytes as the bundle's address
        Assert.Contains($"Archive: notes.versions/{hashA}\n", manifestA);
        Assert.Equal(File.ReadAllBytes(Served("notes")), File.ReadAllBytes(Served($"notes.versions/{hashA}")));

        Assert.Equal(0, (await Admin("publish-bundle", b, "notes")).Code);
        var hashB = HashOf(File.ReadAllBytes(Served("notes")));
        Assert.NotEqual(hashA, hashB);
        Assert.Contains($"Hash: {hashB}", File.ReadAllText(Served("notes.manifest")));
        (code, output, _) = await Admin("publish-bundle", b, "notes");
        // Publishing the same content again succeeds without adding a version, which is why the
        // listing below counts 2 kept after three publishes.
        Assert.Equal(0, code);
        Assert.Contains("unchanged", output);

        (_, output, _) = await Admin("list-bundles");
        // Doubled braces are literal ones in an interpolated string, so \d{{4}} means four digits.
        // Removing \r lets the pattern hold on Windows too.
        Assert.Matches($@"^notes  CRC \d+  \d+ bytes  published \d{{4}}-\d\d-\d\d \d\d:\d\d:\d\d UTC  version {hashB}  \(2 kept\)\n$", output.Replace("\r", ""));

        (code, output, _) = await Admin("rollback-bundle", "notes");
        Assert.Equal(0, code);
        Assert.Contains($"version {hashA}", output);
        Assert.Equal(hashA, HashOf(File.ReadAllBytes(Served("notes"))));
        Assert.Equal(manifestA, File.ReadAllText(Served("notes.manifest")));
        // the version rolled back from is gone; nothing of the work is left lying about
        Assert.Equal([".published", hashA, hashA + ".manifest"], Directory.GetFiles(Served("notes.versions")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Ordinal order makes the comparison independent of the order in which the file system
        // lists names.
        Assert.Equal(["notes", "notes.manifest"], Directory.GetFiles(Path.Combine(Content, "bundles")).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // The first rollback removed the newer version, so one is left and there is nothing to go
        // back to.
        var (again, _, errors) = await Admin("rollback-bundle", "notes");
        Assert.Equal(1, again);
        Assert.Contains("no earlier version", errors);
    }

    /// <summary>
    /// The words in braces are filled in by the test, because this static table cannot know the
    /// folder of the instance that runs it. Code 1 stands for a well-formed command that is
    /// refused, code 2 for wrong usage.
    /// </summary>
    public static TheoryData<string[], int, string> Refusals => new()
    {
        { ["publish-bundle", "{missing}", "notes"], 1, "there is no folder" },
        { ["publish-bundle", "{good}", "../notes"], 1, "is not a bundle name" },
        { ["publish-bundle", "{good}", "notes.manifest"], 1, "is not a bundle name" },
        { ["publish-bundle", "{good}", "notes", "--depends", "nowhere"], 1, "'nowhere', which is not published" },
        { ["publish-bundle", "{good}", "notes", "--depends", "notes"], 1, "cannot depend on itself" },
        { ["publish-bundle", "{program}", "notes"], 1, "is not a content file a bundle may hold" },
        { ["publish-bundle", "{good}"], 2, "usage: admin publish-bundle FOLDER NAME [--depends NAME]" },
        { ["publish-bundle", "{good}", "notes", "--depends"], 2, "--depends needs" },
        { ["rollback-bundle", "never"], 1, "no bundle 'never' is published" },
        { ["rollback-bundle"], 2, "usage: admin rollback-bundle NAME" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_command_says_why_and_leaves_the_content_folder_as_it_was(string[] args, int expected, string message)
    {
        var good = Source("good", ("data/note.txt", "A"));
        var program = Source("program", ("data/note.txt", "A"), ("bin/tool.exe", "MZ"));
        // Taken after the source folders are written, and compared by path: a refused command may
        // neither add nor remove an entry.
        var before = Directory.GetFileSystemEntries(Content, "*", SearchOption.AllDirectories).Order().ToList();
        var (code, _, errors) = await Admin([.. args.Select(a => a.Replace("{good}", good).Replace("{program}", program).Replace("{missing}", Path.Combine(_root, "missing")))]);
        Assert.Equal(expected, code);
        Assert.Contains(message, errors);
        Assert.Equal(before, Directory.GetFileSystemEntries(Content, "*", SearchOption.AllDirectories).Order().ToList());
    }

    [Fact]
    public async Task A_client_reading_while_versions_go_live_gets_the_archive_its_manifest_describes_every_time()
    {
        // The two versions differ in note and filler, so an archive paired with the other
        // version's manifest fails the checks on CRC and hash.
        var a = Source("a", ("data/note.txt", "A"), ("data/filler.txt", new string('a', 200_000)));
        var b = Source("b", ("data/note.txt", "B"), ("data/filler.txt", new string('b', 300_000)));
        Assert.Equal(0, (await Admin("publish-bundle", a, "notes")).Code);
        await using var service = await EmbeddedBackend.StartAsync(Path.Combine(_root, "service"),
            // this client reads as fast as it can, far past what one address may ask of a service
            new BackendOptions { AppId = "test-app", AppSecret = "secret-" + Guid.NewGuid().ToString("N"), ContentDir = Content, RequestsPerMinutePerAddress = int.MaxValue });
        using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };

        using var stop = new CancellationTokenSource();
        var publishing = Task.Run(async () =>
        {
            // Version a is already live, so starting with b makes each of the 40 publishes a real
            // change and not an "unchanged" one.
            for (int i = 0; i < 40; i++) Assert.Equal(0, (await Admin("publish-bundle", i % 2 == 0 ? b : a, "notes")).Code);
            stop.Cancel();
        });
        var seen = new HashSet<string>();
        int reads = 0;
        while (!stop.IsCancellationRequested)
        {
            var text = await http.GetStringAsync("files/bundles/notes.manifest");
            var served = new ServedBundle(BundleManifest.Parse(text)!, text, null);
            // A publish can land between this request and the one for the manifest. The download
            // still has to match the manifest read before, which works only while the replaced
            // version stays available.
            var archive = await http.GetByteArrayAsync(served.DownloadUrl(service.BaseUrl + "files/bundles/notes"));
            Assert.Equal(served.Manifest.Size, archive.LongLength);
            Assert.Equal(served.Manifest.Crc, Crc32.HashToUInt32(archive));
            Assert.Equal(served.Hash, HashOf(archive));
            seen.Add(served.Hash!);
            reads++;
        }
        // Waiting for the task brings up any failed assertion from the publishing side.
        await publishing;
        // Seeing both versions proves that the reads overlapped the publishing; with one version
        // the checks above would have shown nothing about switching.
        Assert.True(seen.Count == 2, $"{reads} reads saw {seen.Count} versions");
    }
}
