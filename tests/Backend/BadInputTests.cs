/*
 * Sends malformed or forbidden requests to a running backend and checks both the refusal and that
 * stored data stays as it was. The table in Cases feeds one theory, which writes a save first,
 * sends the bad request as the same signed-in player and then reads the save and attributes back.
 * Two further tests cover the limits on nesting depth and body size from both sides: what is just
 * accepted or still works, and what is refused.
 */
using System.Net;
using System.Text.Json;

namespace Tests.Backend;

/// <summary>Outside input that must be refused with a reason code, change nothing and leave the service up.</summary>
public class BadInputTests
{
    /// <summary>
    /// Bodies are raw text, bytes or null instead of objects, because a serializer would not
    /// produce input such as an unclosed {"data": text. Several rows rest on what the theory sets
    /// up: version 7 conflicts because the save is at version 1, and unknown_type is refused
    /// because save_game is the only record type allowed.
    /// </summary>
    public static TheoryData<string, string, object?, int, int> Cases => new()
    {
        { "POST", "api/v1/attributes", "{\"attributes\":{\"\\ud800name\":\"x\"}}", 400, 40001 },
        { "PUT", "api/v1/singletons/save_game", "{\"data\":{\"jsonData\":\"\\udc00\"}}", 400, 40001 },
        { "PUT", "api/v1/singletons/save_game", Nested(48), 400, 40001 },
        { "POST", "api/v1/auth/anonymous", new byte[] { 0x7b, 0x22, 0x61, 0xff, 0x22, 0x3a, 0x31, 0x7d }, 400, 40001 },
        { "POST", "analytics/events", new byte[] { 0x7b, 0x22, 0x65, 0x76, 0x65, 0x6e, 0x74, 0x73, 0x22, 0x3a, 0x5b, 0x7b, 0x22, 0x6e, 0x61, 0x6d, 0x65, 0x22, 0x3a, 0x22, 0xc3, 0x22, 0x7d, 0x5d, 0x7d }, 400, 40001 },
        // method, path, raw body, status, reason
        { "PUT", "api/v1/singletons/save_game", "{\"data\":", 400, 40001 },
        { "PUT", "api/v1/singletons/save_game", "[1,2]", 400, 40001 },
        { "PUT", "api/v1/singletons/save_game", "{\"data\":\"text\"}", 400, 40001 },
        { "PUT", "api/v1/singletons/save_game", "{\"version\":-1}", 400, 40001 },
        { "PUT", "api/v1/singletons/save_game", "{\"data\":{},\"version\":\"x\"}", 400, 40001 },
        { "PUT", "api/v1/singletons/save_game", null, 400, 40001 },
        { "PUT", "api/v1/singletons/save_game", "{\"data\":{},\"version\":7}", 409, 40344 },
        { "PUT", "api/v1/singletons/save'%3B DROP TABLE singletons--", "{\"data\":{}}", 400, 40543 },
        { "GET", "api/v1/singletons/unknown_type", null, 400, 40543 },
        { "POST", "api/v1/attributes", "{\"attributes\":{\"gift-coins\":5}}", 400, 40351 },
        { "POST", "api/v1/attributes", "{\"attributes\":{\"a b\":\"x\"}}", 400, 40351 },
        { "POST", "api/v1/attributes", "{\"attributes\":[]}", 400, 40001 },
        { "POST", "api/v1/entities", "{\"entityType\":\"t\",\"data\":[1]}", 400, 40001 },
        { "POST", "api/v1/entities", "{\"entityType\":\"\",\"data\":{}}", 400, 40543 },
        { "POST", "api/v1/entities/query", "{\"where\":{\"data.coins\":\"1\"}}", 400, 40349 },
        { "POST", "api/v1/entities/query", "{\"where\":{\"ownerId\":{\"$ne\":\"\"}}}", 400, 40349 },
        { "POST", "api/v1/entities/query", "{\"where\":{},\"orderBy\":{\"1; DROP TABLE entities\":1}}", 400, 40349 },
        { "POST", "api/v1/entities/query", "{\"where\":{},\"maxReturn\":0}", 400, 40001 },
        { "GET", "api/v1/entities/nope", null, 404, 40345 },
        { "GET", "api/v1/entities?indexedId=x&maxReturn=-3", null, 400, 40001 },
        { "POST", "api/v1/leaderboards/b/scores", "{\"score\":1.5}", 400, 40502 },
        { "POST", "api/v1/leaderboards/b/scores", "{\"score\":99999999999999999999}", 400, 40502 },
        { "POST", "api/v1/leaderboards/b/scores", "{}", 400, 40502 },
        { "POST", "api/v1/leaderboards/b%20c/scores", "{\"score\":1}", 400, 40501 },
        { "GET", "api/v1/leaderboards/b?startIndex=5&endIndex=2", null, 400, 40001 },
        { "GET", "api/v1/leaderboards/b?startIndex=0&endIndex=5000", null, 400, 40001 },
        { "POST", "api/v1/scripts/rm_rf", "{}", 404, 40363 },
        { "POST", "api/v1/statistics/user", "{\"statistics\":{\"races\":\"1\"}}", 400, 40459 },
        { "POST", "api/v1/statistics/user", "{\"statistics\":{\"x';--\":1}}", 400, 40369 },
        { "POST", "api/v1/statistics/global", "{\"statistics\":{}}", 400, 40001 },
        { "POST", "api/v1/auth/anonymous", "{\"anonymousId\":42}", 400, 40001 },
        { "POST", "api/v1/auth/anonymous", "{\"anonymousId\":\"has space\"}", 400, 40001 },
        { "POST", "api/v1/auth/email", "{\"email\":\"a@b.example\"}", 400, 40001 },
        { "POST", "api/v1/identities/email/reset", "{\"email\":\"\"}", 400, 40001 },
        { "DELETE", "api/v1/attributes", null, 404, 40001 },
        { "POST", "api/v1/nothing/here", "{}", 404, 40001 },
    };

    /// <summary>
    /// Each row gets a backend and player of its own, so a row that did change something could not
    /// spoil the next.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public async Task Is_refused_with_a_reason_and_changes_nothing(string method, string path, object? body, int status, int reason)
    {
        // Restricting the record types is what gives the unknown type in the table something to be
        // refused by.
        await using var b = await TestBackend.StartAsync(configure: o => o.RecordTypes = ["save_game"]);
        var c = b.Client();
        await c.SignInAnonymously("victim.device.of.test");
        // The first write gives the save version 1, the baseline for the checks below and for the
        // row that claims version 7.
        await c.WriteSave(new { major_progress = 3, minor_progress = 1 });

        var a = await c.Send(new HttpMethod(method), path, body);
        // Status and reason are compared as a pair, and the whole answer is printed on failure,
        // since many rows share the status 400 and differ only in the reason.
        Assert.True((status, reason) == ((int)a.Status, a.Reason), a.ToString());
        // A refusal must also carry a readable message; a body without that property makes
        // GetProperty throw, which fails the test too.
        Assert.False(string.IsNullOrEmpty(a.Json.GetProperty("message").GetString()));

        var save = await c.ReadSave();
        // An unchanged version shows that no write went through, even one that would have stored
        // the same data.
        Assert.Equal(1, save.Data.GetProperty("version").GetInt64());
        Assert.Equal(3, save.Data.GetProperty("data").GetProperty("major_progress").GetInt32());
        // The attribute rows must leave nothing behind; the player never had any attributes, so
        // the list has to be empty.
        Assert.Empty((await c.Get("api/v1/attributes")).Data.GetProperty("attributes").EnumerateObject());
    }

    /// <summary>A save body whose data nests <paramref name="objects"/> objects deep (the body one more).</summary>
    static string Nested(int objects) => "{\"data\":" + string.Concat(Enumerable.Repeat("{\"a\":", objects)) + "1" + new string('}', objects) + "}";

    /// <summary>
    /// Holds the accepted side of the depth limit: 47 nested objects pass here, while the table has
    /// 48 refused. With the object around data, the accepted body is 48 levels deep.
    /// </summary>
    [Fact]
    public async Task The_deepest_accepted_record_comes_back_readable_by_an_ordinary_json_reader()
    {
        await using var b = await TestBackend.StartAsync();
        var c = b.Client();
        await c.SignInAnonymously("deep.device.of.test");
        Assert.True((await c.Send(HttpMethod.Put, "api/v1/singletons/save_game", Nested(47))).Ok);
        // The answer wraps the record in further levels, so the limit on writing has to leave room
        // below 64. Were it raised too far, a save could be stored that its owner could no longer
        // read.
        var back = await c.ReadSave(); // parsed with the reader's default depth of 64
        Assert.Equal(JsonValueKind.Object, back.Data.GetProperty("data").GetProperty("a").ValueKind);
    }

    [Fact]
    public async Task Huge_bodies_are_refused_before_they_are_stored()
    {
        // The cap is 65,536 bytes, so both the 200,000 and the 100,000 character bodies lie well
        // above it.
        await using var b = await TestBackend.StartAsync(configure: o => o.MaxBodyBytes = 64 * 1024);
        var c = b.Client();
        await c.SignInAnonymously("big.device.of.test");
        var huge = await c.WriteSave(new { blob = new string('x', 200_000) });
        Assert.Equal((413, 40218), ((int)huge.Status, huge.Reason));

        // a chunked body declares no length: the cap still holds while reading
        using var http = new HttpClient { BaseAddress = new Uri(b.Service.BaseUrl) };
        using var req = new HttpRequestMessage(HttpMethod.Put, "api/v1/singletons/save_game");
        // This request bypasses the test client, so the app's headers and the player's token have
        // to be set by hand; without them it could be refused for another reason than its size.
        req.Headers.Add("X-App-Id", TestBackend.AppId);
        req.Headers.Add("X-App-Secret", b.AppSecret);
        req.Headers.Authorization = new("Bearer", c.Token);
        req.Content = new StreamContent(new MemoryStream(System.Text.Encoding.UTF8.GetBytes("{\"data\":{\"x\":\"" + new string('y', 100_000) + "\"}}")));
        // A memory stream has a known length, which would otherwise be sent along; asking for
        // chunks leaves it out.
        req.Headers.TransferEncodingChunked = true;
        var res = await http.SendAsync(req);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, res.StatusCode);

        // Neither attempt may leave even part of a record, so a player who has saved nothing gets
        // an answer without data.
        Assert.False((await c.ReadSave()).Data.TryGetProperty("data", out _));
        // A normal save by the same player shows that the refusals harmed neither the session nor
        // the service.
        Assert.True((await c.WriteSave(new { fine = true })).Ok);
    }
}
