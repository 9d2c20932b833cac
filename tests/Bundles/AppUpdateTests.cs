/*
 * Pins down how version texts, the online settings file and bundle manifests are read. The update
 * tests feed small XML documents to ReadVersions and check both its return value and the static
 * status and store page it leaves behind. The rest cover the text readers for CRC and hash and the
 * rule for absolute addresses, none of which need a server.
 */
using Halvek.AppUpdates.API;
using Halvek.AssetBundles.API;

namespace Tests.Bundles;

public class AppUpdateTests
{
    /// <summary>
    /// Each further group multiplies what came before by 1000: 1.2.3 is (1 × 1000 + 2) × 1000 + 3 =
    /// 1002003. Short versions are not padded, so 1.3 is 1003 and counts as lower than 1.2.9, which
    /// is 1002009.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 1002003)]
    [InlineData("2.10", 2010)]
    [InlineData("1.3", 1003)]
    [InlineData("v1.2-beta", 1002)]
    [InlineData("", 0)]
    public void Versions_read_as_groups_of_three_places(string text, int value) =>
        Assert.Equal(value, halvekAppUpdates.ConvertToNumericVersion(text));

    const string Doc = """
        <settings><properties /><versions>{0}</versions></settings>
        """;

    /// <summary>
    /// An entry counts when it has a store_url and its profile and platform, if given, match
    /// without regard to case; with none left the status is Unknown. The last counting entry
    /// decides, not the highest, as the final row shows. Below min_version the update is required:
    /// 1002003 is less than 1002005.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", """<version version="1.2.10" min_version="1.2.0" store_url="s" />""", UpdateStatus.UpdateAvailable)]
    [InlineData("1.2.3", """<version version="1.2.10" min_version="1.2.5" store_url="s" />""", UpdateStatus.UpdateRequired)]
    [InlineData("1.3.0", """<version version="1.2.9" store_url="s" />""", UpdateStatus.LatestVersion)]
    [InlineData("1.3", """<version version="1.2.9" store_url="s" />""", UpdateStatus.UpdateAvailable)]
    [InlineData("1.0", """<version version="2.0" store_url="s" profile="other" />""", UpdateStatus.Unknown)]
    [InlineData("1.0", """<version version="2.0" store_url="s" profile="DESKTOP" />""", UpdateStatus.UpdateAvailable)]
    [InlineData("1.0", """<version version="2.0" store_url="s" platform="androidtv" />""", UpdateStatus.Unknown)]
    [InlineData("1.0", """<version version="2.0" store_url="s" platform="Android" />""", UpdateStatus.UpdateAvailable)]
    [InlineData("1.0", """<version version="2.0" />""", UpdateStatus.Unknown)]
    [InlineData("1.0", """<version version="2.0" store_url="a" /><version version="1.0" store_url="b" />""", UpdateStatus.LatestVersion)]
    public void The_versions_section_decides_the_status(string app, string entries, UpdateStatus expected)
    {
        Assert.Equal(expected, halvekAppUpdates.ReadVersions(string.Format(Doc, entries), app, "desktop", "android"));
        Assert.Equal(expected, halvekAppUpdates.latestUpdateStatus);
    }

    [Fact]
    public void The_later_entry_sets_the_store_page_and_an_invalid_file_is_unknown_with_a_warning()
    {
        using var t = new TestHost();
        // Both entries are newer than 1.0, so the status would be the same for either and the
        // address alone tells which one won.
        halvekAppUpdates.ReadVersions(string.Format(Doc, """<version version="2.0" store_url="https://a.invalid" /><version version="3.0" store_url="https://b.invalid" />"""), "1.0", "desktop", "android");
        Assert.Equal("https://b.invalid", halvekAppUpdates.storeURL);
        Assert.Equal(UpdateStatus.Unknown, halvekAppUpdates.ReadVersions("<ads />", "1.0", "desktop", "android"));
        Assert.Equal(UpdateStatus.Unknown, halvekAppUpdates.ReadVersions("not xml", "1.0", "desktop", "android"));
        // One warning for well-formed XML without a versions section and one for text that is not
        // XML.
        Assert.Equal(2, t.Log.Lines.Count(l => l.Message.Contains("[halvek] online settings file was invalid!")));
    }

    /// <summary>
    /// Reading stops at the first character that is neither blank nor digit. The blank after the
    /// colon is kept, so callers trim before parsing.
    /// </summary>
    [Theory]
    [InlineData("CRC: 3735928559\n", " 3735928559")]
    [InlineData("CRC: 12 34x\n", " 12 34")]
    [InlineData("no crc here", "")]
    public void The_crc_reader_takes_blanks_and_digits(string manifest, string expected) =>
        Assert.Equal(expected, halvekAssetBundles.ParseCRC(manifest));

    [Fact]
    public void Hash_is_the_rest_of_its_line_from_the_blank()
    {
        // The first hash wins, and neither the carriage return nor the line feed is part of it.
        Assert.Equal(" 0a1b", halvekAssetBundles.ParseHash("x\n    Hash: 0a1b\r\n    Hash: second\n"));
        Assert.Equal("", halvekAssetBundles.ParseHash("Hash: no leading blank"));
        // a plain prefix test: anything starting with those four letters is taken as absolute
        Assert.Equal("httpish-name", halvekAssetBundles.PatchURL("httpish-name"));
    }
}
