/*
 * Pins the JSON form of GAME_STATE, which saved games depend on. Export is compared as exact text,
 * so field order, spacing and escaping all count. Import is checked as a merge into an existing
 * state: keys present overwrite, absent keys leave values alone, and licences are added to those
 * owned. Text that can't be imported must leave the state as it was, which the tests prove by
 * exporting before and after.
 */
using System.Text.RegularExpressions;

namespace Tests.State;

public class GameStateJsonTests
{
    [Fact]
    public void Default_state_exports_compact_fields_in_declaration_order()
    {
        var s = GAME_STATE.CreateDefault();
        Assert.Matches(new Regex("^Player[0-9]{2,6}$"), s.nickName);
        int n = int.Parse(s.nickName![6..]);
        // Rejects a padded number the pattern lets through: "Player05" matches but parses to 5.
        Assert.InRange(n, 10, 999999);
        Assert.Equal(
            "{\"coins\":0,\"park\":0,\"track\":0,\"lastParkReached\":0,\"lastTrackReached\":0,\"nickName\":\"" + s.nickName +
            "\",\"races\":0,\"wins\":0,\"crash\":0,\"smash\":0,\"character\":\"festival1\",\"ride\":\"default_ride\",\"rideSpeed\":15," +
            "\"rideBoost\":15,\"music\":true,\"audio\":true,\"licenses\":{\"festival1\":\"festival1\",\"fox1\":\"fox1\",\"default_ride\":\"default_ride\"},\"dailyPaid\":0}",
            s.ExportJson());
    }

    [Fact]
    public void Export_writes_null_strings_escapes_what_json_needs_and_keeps_license_insertion_order()
    {
        var s = GAME_STATE.CreateDefault();
        s.nickName = "Zoë \"the\" <wave>\\\n";
        s.ride = null;
        s.music = false;
        s.coins = -3;
        s.licenses["zebra"] = "zebra";
        s.licenses["alpha"] = "alpha";
        var json = s.ExportJson();
        // Quotes, backslash and newline are escaped, while ë and the angle brackets stay as they
        // are.
        Assert.Contains("\"nickName\":\"Zoë \\\"the\\\" <wave>\\\\\\n\"", json);
        Assert.Contains("\"ride\":null", json);
        Assert.Contains("\"coins\":-3,", json);
        Assert.Contains("\"music\":false,", json);
        Assert.EndsWith("\"licenses\":{\"festival1\":\"festival1\",\"fox1\":\"fox1\",\"default_ride\":\"default_ride\",\"zebra\":\"zebra\",\"alpha\":\"alpha\"},\"dailyPaid\":0}", json);

        var back = new GAME_STATE();
        Assert.True(back.ImportJson(json));
        // Comparing the exported text checks every exported field at once, licence order included.
        Assert.Equal(json, back.ExportJson());
    }

    /// <summary>
    /// A null or empty licence object takes nothing away, and unknown keys are skipped along with
    /// their nested values. A licence already owned keeps its place: importing fox1 and y leaves
    /// fox1 second and puts y last.
    /// </summary>
    public static TheoryData<string, string[], int, string> Merges => new()
    {
        // json, licenses owned afterwards (in order), coins afterwards, nickname afterwards
        { """{"coins":7}""", ["festival1", "fox1", "default_ride"], 7, "Keep" },
        { """{"licenses":{"x":"x"}}""", ["festival1", "fox1", "default_ride", "x"], 100, "Keep" },
        { """{"licenses":{}, "nickName":"New"}""", ["festival1", "fox1", "default_ride"], 100, "New" },
        { """{"licenses":null,"unknownKey":[1,2,{"a":3}],"coins":1}""", ["festival1", "fox1", "default_ride"], 1, "Keep" },
        { """{"licenses":{"fox1":"renamed","y":"y"}}""", ["festival1", "fox1", "default_ride", "y"], 100, "Keep" },
        { "{}", ["festival1", "fox1", "default_ride"], 100, "Keep" },
    };

    [Theory, MemberData(nameof(Merges))]
    public void Import_overwrites_keys_present_and_merges_licenses(string json, string[] owned, int coins, string nick)
    {
        var s = GAME_STATE.CreateDefault();
        // Coins and nickname get values unlike the defaults, so a key missing from the JSON shows
        // up as 100 or "Keep".
        s.coins = 100;
        s.nickName = "Keep";
        Assert.True(s.ImportJson(json));
        Assert.Equal(owned, s.licenses.Keys);
        Assert.Equal(coins, s.coins);
        Assert.Equal(nick, s.nickName);
        Assert.Equal("festival1", s.character);
    }

    /// <summary>
    /// The merge cases compare licence keys only, so the changed value needs its own check.
    /// </summary>
    [Fact]
    public void Import_of_a_license_with_a_new_value_overwrites_only_that_value()
    {
        var s = GAME_STATE.CreateDefault();
        s.ImportJson("""{"licenses":{"fox1":"renamed"}}""");
        Assert.Equal("renamed", s.licenses["fox1"]);
    }

    /// <summary>
    /// Several rows put a valid "coins":5 before the bad part; it must not be applied either, so
    /// import is all or nothing. 99999999999 fails because it exceeds the int maximum of
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1,2]")]
    [InlineData("42")]
    [InlineData("{\"coins\":\"many\"}")]
    [InlineData("{\"coins\":null}")]
    [InlineData("{\"coins\":5,\"park\":1.5}")]
    [InlineData("{\"coins\":5,\"licenses\":[\"x\"]}")]
    [InlineData("{\"coins\":5,\"licenses\":{\"x\":3}}")]
    [InlineData("{\"coins\":99999999999}")]
    [InlineData("{\"nickName\":\"a\\ud800b\"}")]
    [InlineData("{\"licenses\":{\"\\udfff\":\"x\"}}")]
    public void Malformed_text_changes_nothing_and_logs_one_error(string json)
    {
        using var t = new TestHost();
        var s = GAME_STATE.CreateDefault();
        var before = s.ExportJson();
        Assert.False(s.ImportJson(json));
        Assert.Equal(before, s.ExportJson());
        Assert.Single(t.Log.Errors);
        Assert.Contains("GAME_STATE", t.Log.Errors.Single());
    }

    [Fact]
    public void A_lone_surrogate_character_in_the_text_is_refused_without_an_exception()
    {
        // as a character, not an escape: the text has no UTF-8 form (kept out of theory data, which would replace it)
        using var t = new TestHost();
        // The bad character sits once in a value and once in a key, the latter after a valid coins
        // field that must not be taken over.
        foreach (var json in new[] { "{\"nickName\":\"a\ud800b\"}", "{\"coins\":1,\"\udc00\":2}" })
        {
            var s = GAME_STATE.CreateDefault();
            var before = s.ExportJson();
            Assert.False(s.ImportJson(json));
            Assert.Equal(before, s.ExportJson());
        }
        // One host collects the log for both texts, so two errors means one for each.
        Assert.Equal(2, t.Log.Errors.Count());
    }
}
