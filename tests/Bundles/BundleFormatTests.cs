/*
 * Checks the bundle format from both ends: what packing writes and what opening accepts.
 * BundleFiles lays out source folders and packs them, and AssetBundle.OpenFile then unpacks the
 * archive and makes its files reachable through Resources and the scene list until Unload. Loaded
 * bundles are shared static state, so a test that opens one has to unload it, in a finally block
 * where assertions come between. Bad archives are made by hand or by altering bytes, and must fail
 * with a BundleException and leave nothing unpacked.
 */
using System.IO.Compression;
using Halvek.AssetBundles.API;
using Platform.Bundles;
using Platform.Content;

namespace Tests.Bundles;

public class BundleFormatTests
{
    [Fact]
    public void A_packed_bundle_unpacks_to_its_files_and_its_manifest_reads_back()
    {
        using var t = new TestHost();
        using var b = new BundleFiles();
        var src = b.Folder("a", ("scenes/extra.json", BundleFiles.SceneJson), ("textures/extra-sand.png", ""));
        var m = b.Pack(src, b.Root, "a");
        var text = File.ReadAllText(Path.Combine(b.Root, "a.manifest"));

        // The reader keeps the blank after the colon, hence the Trim here and the leading blank in
        // the two expectations below.
        Assert.Equal(m.Crc, uint.Parse(halvekAssetBundles.ParseCRC(text).Trim()));
        // The checksum covers the bytes of the finished archive, not the content of the files in
        // it.
        Assert.Equal(BundleFormat.Crc(File.ReadAllBytes(Path.Combine(b.Root, "a"))), m.Crc);
        Assert.Equal(" " + m.Hash, halvekAssetBundles.ParseHash(text));
        Assert.Equal(" 2", halvekAssetBundles.ParseVersion(text));

        var bundle = AssetBundle.OpenFile(Path.Combine(b.Root, "a"), m.Crc, "a");
        try
        {
            // Sorted because the order of Files is not what is being tested.
            Assert.Equal(["scenes/extra.json", "textures/extra-sand.png"], bundle.Files.OrderBy(f => f));
            // A scene goes by its file name without folder and extension.
            Assert.Equal(["extra"], bundle.SceneNames);
            // the bundle's files are reachable by the usual paths while it is loaded
            Assert.NotNull(Resources.FindFile("textures/extra-sand", [".png"]));
            Assert.True(t.Engine.Scenes.CanLoad("extra"));
        }
        finally { bundle.Unload(true); }
        // Unloading has to undo each effect of opening: the lookup, the scene name and the
        // unpacked folder.
        Assert.Null(Resources.FindFile("textures/extra-sand", [".png"]));
        Assert.False(t.Engine.Scenes.CanLoad("extra"));
        Assert.False(Directory.Exists(bundle.Folder));
    }

    [Fact]
    public void The_same_content_packs_to_the_same_bytes()
    {
        using var b = new BundleFiles();
        var src = b.Folder("a", ("scenes/extra.json", BundleFiles.SceneJson));
        // Packed into two folders under one name, so a path or other value that differs between
        // runs would show up in the checksum.
        var first = b.Pack(src, Path.Combine(b.Root, "one"), "a");
        var second = b.Pack(src, Path.Combine(b.Root, "two"), "a");
        Assert.Equal(first.Crc, second.Crc);
        Assert.Equal(first.Hash, second.Hash);
    }

    /// <summary>
    /// Each row is an entry name and a part of the message that refuses it. Forward and backward
    /// slashes, rooted paths and drive letters are covered, as is a path that first enters a valid
    /// folder and then climbs out.
    /// </summary>
    public static TheoryData<string, string> BadArchives => new()
    {
        { "../outside.json", "would leave" },
        { "/etc/outside.json", "would leave" },
        { "scenes/../../outside.json", "would leave" },
        { "C:/outside.json", "would leave" },
        { "scenes\\..\\outside.json", "would leave" },
        { "tools/run.sh", "not a content file" },
        { "textures/fake.png", "not the kind" },
    };

    [Theory, MemberData(nameof(BadArchives))]
    public void An_archive_with_a_bad_entry_never_opens_and_writes_nothing_outside(string entry, string reason)
    {
        using var t = new TestHost();
        using var b = new BundleFiles();
        var file = Path.Combine(b.Root, "bad");
        using (var zip = new ZipArchive(File.Create(file), ZipArchiveMode.Create))
        {
            // A valid entry comes first, so an unpacker that stops at the bad one would already
            // have written something.
            using (var w = new StreamWriter(zip.CreateEntry("scenes/ok.json").Open())) w.Write(BundleFiles.SceneJson);
            // The content is the same for each row, which is why the .png entry is refused for its
            // content and not its name.
            using (var w = new StreamWriter(zip.CreateEntry(entry).Open())) w.Write("{}");
        }
        // A CRC of 0 means no comparison, so the refusal comes from looking at the entries.
        var ex = Assert.Throws<BundleException>(() => AssetBundle.OpenFile(file, 0, "bad"));
        Assert.Contains(reason, ex.Message);
        Assert.Empty(AssetBundle.AllLoaded);
        // Looks for the partly unpacked folder that a failed open must remove again.
        Assert.Empty(Directory.EnumerateFileSystemEntries(BundleCache.OpenFolder));
        Assert.False(File.Exists(Path.Combine(BundleCache.OpenFolder, "..", "outside.json")));
        Assert.False(File.Exists(Path.Combine(t.DataDir, "outside.json")));
    }

    [Fact]
    public void A_changed_or_cut_off_archive_fails_its_checks()
    {
        using var t = new TestHost();
        using var b = new BundleFiles();
        // The trailing numbers vary enough to give the entry a fair amount of compressed data, so
        // the changed byte below falls inside it.
        var src = b.Folder("a", ("scenes/extra.json", "{ \"objects\": [] }" + string.Concat(Enumerable.Range(0, 400).Select(i => $" {i * 7919 % 1000}"))));
        var m = b.Pack(src, b.Root, "a");
        var file = Path.Combine(b.Root, "a");
        var bytes = File.ReadAllBytes(file);

        // The file is intact here; the expected value is off by one bit.
        Assert.Contains("CRC mismatch", Assert.Throws<BundleException>(() => AssetBundle.OpenFile(file, m.Crc ^ 1, "a")).Message);

        // one byte of the compressed data changed: the archive still reads, the entry's own checksum does not match
        var changed = (byte[])bytes.Clone();
        // A zip entry starts with a 30-byte header and its name, here 17 characters, so the data
        // begins at offset 47 and the byte changed is at 55.
        changed[30 + "scenes/extra.json".Length + 8] ^= 0x55;
        File.WriteAllBytes(file, changed);
        Assert.Throws<BundleException>(() => AssetBundle.OpenFile(file, 0, "a"));

        // the end record counts more entries than the directory holds (the archive's directory is read lazily)
        var miscounted = (byte[])bytes.Clone();
        // The end record is 22 bytes without a comment, so the twelfth byte from the end is at its
        // offset 10, the low byte of the total entry count. It goes from 1 to 2.
        miscounted[^12]++;
        File.WriteAllBytes(file, miscounted);
        Assert.Contains("not a bundle archive", Assert.Throws<BundleException>(() => AssetBundle.OpenFile(file, 0, "a")).Message);

        // The directory of a zip is at its end, so half a file has lost it.
        File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
        Assert.Throws<BundleException>(() => AssetBundle.OpenFile(file, 0, "a"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(BundleCache.OpenFolder));
    }

    [Fact]
    public void A_bundle_whose_files_are_already_loaded_is_refused()
    {
        using var t = new TestHost();
        using var b = new BundleFiles();
        var src = b.Folder("a", ("scenes/extra.json", BundleFiles.SceneJson));
        b.Pack(src, b.Root, "a");
        var first = AssetBundle.OpenFile(Path.Combine(b.Root, "a"), 0, "a");
        try
        {
            // Another bundle name does not help: the clash is between the files, not the names.
            Assert.Contains("already loaded", Assert.Throws<BundleException>(() => AssetBundle.OpenFile(Path.Combine(b.Root, "a"), 0, "again")).Message);
        }
        finally { first.Unload(true); }
        // Opens again once the first is unloaded, so the refusal leaves no lasting mark.
        AssetBundle.OpenFile(Path.Combine(b.Root, "a"), 0, "a").Unload(true);
    }

    [Fact]
    public void Packing_refuses_files_a_bundle_may_not_hold()
    {
        using var b = new BundleFiles();
        var src = b.Folder("a", ("scenes/extra.json", BundleFiles.SceneJson), ("run.exe", "MZ"));
        Assert.Contains("run.exe", Assert.Throws<BundleException>(() => b.Pack(src, b.Root, "a")).Message);
        // A refused pack must not leave an archive that a later step could take for a finished
        // one.
        Assert.False(File.Exists(Path.Combine(b.Root, "a")));
    }
}
