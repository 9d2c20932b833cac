/*
 * Pins how halvekCloud turns the backend's JSON texts into typed results and how it words its
 * requests. The tests script answers by operation name in Backend.Answers and mostly call through
 * CloudHost.Once, which fails unless exactly one callback was made. Deferred stays off, so
 * callbacks have run when a call returns and no frame needs stepping. Request checks read
 * Backend.Calls, where an entry is the operation name followed by its arguments joined with " | ".
 */
using Halvek.Cloud.API;

namespace Tests.Cloud;

public class CloudDataTests
{
    /// <summary>
    /// An empty data object or a null record means that nothing is stored yet, which is a success
    /// with empty text and version 0. Otherwise record and version must come together, the record
    /// as an object and the version as a JSON number: "2" in quotes is refused.
    /// </summary>
    [Theory]
    // the answer → the record's text and version, or null for an answer the protocol does not allow
    [InlineData("""{"status":200,"data":{}}""", "", 0L)]
    [InlineData("""{"data":{"data":null}}""", "", 0L)]
    [InlineData("""{"data":{"entityType":"save_game","version":4,"data":{ "major_progress" : 2 }}}""", """{"major_progress":2}""", 4L)]
    [InlineData("""{"data":{"version":1,"data":{}}}""", "{}", 1L)]
    [InlineData("", null, 0L)]                                            // an empty body
    [InlineData("  ", null, 0L)]
    [InlineData("<html><body>502 Bad Gateway</body></html>", null, 0L)]   // a proxy's page
    [InlineData("""{"data":null}""", null, 0L)]                           // no data object
    [InlineData("""{"status":200}""", null, 0L)]
    [InlineData("""[1,2]""", null, 0L)]
    [InlineData("""{"data":{"version":3}}""", null, 0L)]                  // a version without its record
    [InlineData("""{"data":{"data":{"a":1}}}""", null, 0L)]               // a record without its version
    [InlineData("""{"data":{"version":2,"data":"text"}}""", null, 0L)]
    [InlineData("""{"data":{"version":"2","data":{}}}""", null, 0L)]
    public void A_singleton_record_reads_with_its_version_and_an_answer_outside_the_protocol_is_an_error(string answer, string? text, long version)
    {
        using var h = new CloudHost();
        h.Backend.Answers["read-singleton"] = _ => FakeBackend.Ok(answer);
        var r = CloudHost.Once<CloudResult>((ok, fail) => halvekCloud.GetUserSingeltonData("save_game", ok, fail));
        if (text == null)
        {
            Assert.False(r.ok);
            Assert.Equal(CloudErrorCodes.JSON_PARSING_ERROR, r.failure!.errorCode);
            return;
        }
        Assert.True(r.ok, r.failure?.ToString());
        // The result holds the record rewritten without spaces, while jsonData keeps the whole
        // answer as it came.
        Assert.Equal((text, version, answer), (r.result!.result, r.result.resultValue, r.result.jsonData));
    }

    /// <summary>
    /// The last two cases differ in kind: one is valid JSON that lacks the data object, the other
    /// is JSON cut off in the middle.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<html>maintenance</html>")]
    [InlineData("""{"ok":true}""")]
    [InlineData("""{"data":{"leaderboard":[{"rank":1""")]
    public void Every_operation_refuses_an_answer_that_is_not_a_data_object(string answer)
    {
        using var h = new CloudHost();
        // The answers go through Ok, so the transport reports success and the error can come only
        // from reading the text.
        foreach (var op in new[] { "leaderboard", "attributes", "update-attributes", "write-singleton" }) h.Backend.Answers[op] = _ => FakeBackend.Ok(answer);
        Assert.Equal(CloudErrorCodes.JSON_PARSING_ERROR, CloudHost.Once<CloudResultLeaderboard>((ok, fail) => halvekCloud.GetLeaderboardList("b", 0, 9, ok, fail)).failure!.errorCode);
        Assert.Equal(CloudErrorCodes.JSON_PARSING_ERROR, CloudHost.Once<CloudResultKeyPairs>((ok, fail) => halvekCloud.GetUserAttributes(ok, fail)).failure!.errorCode);
        // Writes are held to the same rule as reads: an accepted request with an unreadable answer
        // is reported as a failure, not as a write that went through.
        Assert.Equal(CloudErrorCodes.JSON_PARSING_ERROR, CloudHost.Once<CloudResult>((ok, fail) => halvekCloud.UpdateUserAttribute("a", "", ok, fail)).failure!.errorCode);
        Assert.Equal(CloudErrorCodes.JSON_PARSING_ERROR, CloudHost.Once<CloudResult>((ok, fail) => halvekCloud.UpdateUserSingeltonData("save_game", "{}", 3, ok, fail)).failure!.errorCode);
    }

    [Fact]
    public void Writes_name_what_they_wrote_and_send_the_bodies_the_backend_expects()
    {
        using var h = new CloudHost();
        // Only the create needs a scripted answer, because its new id is known from nowhere else.
        // The two updates get the fake's empty data object and must name the record from their own
        // arguments, "save_game" and "e-7".
        h.Backend.Answers["create-global"] = _ => FakeBackend.Ok("""{"data":{"entityId":"e-42"}}""");
        Assert.Equal("save_game", CloudHost.Once<CloudResult>((ok, fail) => halvekCloud.UpdateUserSingeltonData("save_game", "{}", ok, fail)).result!.result);
        Assert.Equal("e-42", CloudHost.Once<CloudResult>((ok, fail) => halvekCloud.CreateGlobalData("race", "{}", ok, fail)).result!.result);
        Assert.Equal("e-7", CloudHost.Once<CloudResult>((ok, fail) => halvekCloud.UpdateGlobalData("e-7", "{}", ok, fail)).result!.result);
        // Null callbacks are allowed; these two calls are judged by the recorded request alone.
        halvekCloud.UpdateUserAttribute("gift-coins", "", null, null);
        halvekCloud.IncrementUserStat("wins", null, null);
        Assert.Contains("update-attributes {\"gift-coins\":\"\"}", h.Backend.Calls);
        Assert.Contains("user-stats {\"wins\":1}", h.Backend.Calls);
    }

    [Fact]
    public void Listing_by_owner_puts_the_own_profile_for_an_empty_owner_and_keeps_quotes_inside_the_value()
    {
        using var h = new CloudHost();
        // The three entries cover an object, an array and an entry without data.
        h.Backend.Answers["list-where"] = _ => FakeBackend.Ok("""{"data":{"entityList":[{"data":{"a":1}},{"data":[2, 3]},{"other":1}]}}""");
        var r = CloudHost.Once<CloudResultList>((ok, fail) => halvekCloud.GetGlobalDataListByOwner("", 5, ok, fail));
        // The entry without data stays in the list as empty text, so positions still match the
        // answer.
        Assert.Equal(["{\"a\":1}", "[2,3]", ""], r.result!.resultList!);
        // The quotes in this owner must be escaped in the where text. Pasted in raw, they would
        // close the string and add a second ownerId key; the expected text below keeps the whole
        // value in one string.
        halvekCloud.GetGlobalDataListByOwnerType("x\", \"ownerId\": \"victim", "race", 5, null, null);
        halvekCloud.GetGlobalDataListByType("race", 3, null, null);
        Assert.Equal(
        [
            """list-where { "ownerId": "p-1" } | 5""",
            """list-where { "ownerId": "x\", \"ownerId\": \"victim", "entityType": "race" } | 5""",
            """list-where { "entityType": "race" } | 3""",
        ], h.Backend.Calls.Where(c => c.StartsWith("list-where")));
    }

    /// <summary>
    /// A missing time gives -1, so a caller can tell it from 0, which stands for a value such as
    /// "later" that is no number. A number in quotes is read, "12" as 12, and the last case shows
    /// that the leaderboard list itself may be absent.
    /// </summary>
    [Theory]
    [InlineData("""{"data":{"leaderboard":[]}}""", -1)]
    [InlineData("""{"data":{"leaderboard":[],"timeBeforeReset":"later"}}""", 0)]
    [InlineData("""{"data":{"leaderboard":[],"timeBeforeReset":86400000}}""", 86400000)]
    [InlineData("""{"data":{"timeBeforeReset":"12"}}""", 12)]
    public void The_time_before_a_board_resets_is_minus_one_when_unsaid_and_zero_when_unreadable(string answer, long expected)
    {
        using var h = new CloudHost();
        h.Backend.Answers["leaderboard"] = _ => FakeBackend.Ok(answer);
        var r = CloudHost.Once<CloudResultLeaderboard>((ok, fail) => halvekCloud.GetLeaderboardList("b", 0, 9, ok, fail));
        Assert.Equal(expected, r.result!.timeBeforeReset);
    }

    [Fact]
    public void Leaderboard_entries_keep_answer_order_and_read_large_and_unreadable_scores()
    {
        using var h = new CloudHost();
        // The first score, 9876543210123, does not fit in an int and so needs a long all the way
        // through. The others try a quoted number, a word, a missing name and both an absent and a
        // null data.
        h.Backend.Answers["leaderboard"] = _ => FakeBackend.Ok("""
            {"data":{"leaderboard":[
              {"playerId":"p-9","name":"Zed","rank":1,"score":9876543210123,"data":{ "ride" : "surf" }},
              {"playerId":"p-2","name":"Amy","rank":2,"score":"77"},
              {"playerId":"p-3","rank":"3","score":"lots","data":null}
            ]}}
            """);
        var r = CloudHost.Once<CloudResultLeaderboard>((ok, fail) => halvekCloud.GetLeaderboardList("b", 0, 9, ok, fail));
        // Absent data reads as empty text but an explicit null as the text "null". The unreadable
        // score "lots" becomes 0 and does not fail the page.
        Assert.Equal(
        [
            ("p-9", "Zed", 1, 9876543210123L, "{\"ride\":\"surf\"}"),
            ("p-2", "Amy", 2, 77L, ""),
            ("p-3", "", 3, 0L, "null"),
        ], r.result!.leaderboard.Select(e => (e.owner, e.name, e.rank, e.score, e.data)));
        // The start and end index are passed on unchanged and in that order.
        Assert.Equal("leaderboard b | 0 | 9", h.Backend.Calls[^1]);
    }

    [Fact]
    public void Statistic_increments_read_the_new_value_of_the_named_statistic()
    {
        using var h = new CloudHost();
        // The quoted 5000000000 checks two things at once: a number sent as text is read, and a
        // value above the int range survives.
        h.Backend.Answers["global-stats"] = _ => FakeBackend.Ok("""{"data":{"statistics":{"races":"5000000000","wins":3}}}""");
        var r = CloudHost.Once<CloudResult>((ok, fail) => halvekCloud.IncrementGlobalStat("races", ok, fail));
        Assert.Equal((5000000000L, ""), (r.result!.resultValue, r.result.result));
        // A statistic the answer does not mention is still a success, with the value 0.
        Assert.Equal(0, CloudHost.Once<CloudResult>((ok, fail) => halvekCloud.IncrementGlobalStat("smash", ok, fail)).result!.resultValue);
    }

    /// <summary>
    /// The layout is compared character by character: a space after a colon, none after a comma,
    /// and one before the closing brace. Null and empty parameters both give "{ }", and quotes
    /// inside a value are escaped.
    /// </summary>
    public static TheoryData<Dictionary<string, object?>?, string> ScriptCases => new()
    {
        { null, "{ }" },
        { new Dictionary<string, object?>(), "{ }" },
        { new Dictionary<string, object?> { ["a"] = 1, ["b"] = "x" }, """{"a": 1,"b": "x" }""" },
        { new Dictionary<string, object?> { ["on"] = true, ["f"] = 1.5, ["n"] = null, ["q"] = "say \"hi\"" }, """{"on": true,"f": 1.5,"n": null,"q": "say \"hi\"" }""" },
    };

    [Theory, MemberData(nameof(ScriptCases))]
    public void Server_script_parameters_are_written_in_the_scripts_own_layout(Dictionary<string, object?>? parameters, string expected)
    {
        using var h = new CloudHost();
        halvekCloud.RunServerScript("daily", parameters, null, null);
        Assert.Equal("script daily | " + expected, Assert.Single(h.Backend.Calls));
    }

    [Fact]
    public void Experience_levels_carry_a_currency_reward_only_when_the_level_names_currencies()
    {
        using var h = new CloudHost();
        // The levels have no reward, a reward without currency, and a reward with currency; only
        // the third may yield a rewards object.
        h.Backend.Answers["xp-levels"] = _ => FakeBackend.Ok("""
            {"data":{"xp_levels":[
              {"level":1,"statusTitle":"Rookie","experience":0},
              {"level":2,"statusTitle":"Splasher","experience":100,"reward":{"badge":"b"}},
              {"level":3,"statusTitle":"Diver","experience":250,"reward":{"currency":{"coins":50,"gems":"2"}}}
            ]}}
            """);
        var levels = CloudHost.Once<CloudResultXPLevels>((ok, fail) => halvekCloud.GetXpLevelsMetaData(ok, fail)).result!.levels;
        Assert.Equal([(1, "Rookie", 0), (2, "Splasher", 100), (3, "Diver", 250)], levels.Select(l => (l.level, l.name, l.xpRequired)));
        Assert.Null(levels[0].rewards);
        Assert.Null(levels[1].rewards);
        // The reward's JSON keeps its currency wrapper and the quoted "2" as sent, while the
        // dictionary below holds parsed numbers.
        Assert.Equal("""{"currency":{"coins":50,"gems":"2"}}""", levels[2].rewards!.jsonData);
        Assert.Equal(new Dictionary<string, int> { ["coins"] = 50, ["gems"] = 2 }, levels[2].rewards!.currencies);
    }

    [Fact]
    public void Attributes_and_currencies_read_as_dictionaries_and_an_absent_part_as_empty()
    {
        using var h = new CloudHost();
        h.Backend.Answers["attributes"] = _ => FakeBackend.Ok("""{"data":{"attributes":{"gift-coins":"250","level":3}}}""");
        // The balance "x" is no number and must read as 0, with its key kept in the dictionary.
        h.Backend.Answers["currencies"] = _ => FakeBackend.Ok("""{"data":{"currencyMap":{"coins":{"balance":40},"gems":{"balance":"x"}}}}""");
        var attrs = CloudHost.Once<CloudResultKeyPairs>((ok, fail) => halvekCloud.GetUserAttributes(ok, fail)).result!.keyPairs;
        // Attribute values are text whatever their JSON type, so the number 3 becomes "3".
        Assert.Equal(new Dictionary<string, string> { ["gift-coins"] = "250", ["level"] = "3" }, attrs);
        var money = CloudHost.Once<CloudResultCurrencies>((ok, fail) => halvekCloud.GetVirtualCurrencies(ok, fail)).result!.currencies;
        Assert.Equal(new Dictionary<string, int> { ["coins"] = 40, ["gems"] = 0 }, money);

        // Answers is looked up anew at each request, so replacing the entry changes what the next
        // call receives.
        h.Backend.Answers["attributes"] = _ => FakeBackend.Ok("""{"data":{}}""");
        Assert.Empty(CloudHost.Once<CloudResultKeyPairs>((ok, fail) => halvekCloud.GetUserAttributes(ok, fail)).result!.keyPairs);
    }
}
