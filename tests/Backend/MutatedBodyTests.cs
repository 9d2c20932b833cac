/*
 * Sends 700 damaged request bodies to one test backend and checks each answer. The table of
 * requests supplies a valid body, Mutate damages it with a seeded random generator, and the test
 * posts the result through one signed-in client. Answers under 500 pass, but a refusal must also
 * carry a positive reason code. Requests run in sequence on shared state: the session token, the
 * backend's data and the generator, so an earlier sign-in or detach can influence what later
 * requests meet.
 */
using System.Net;
using System.Text;

namespace Tests.Backend;

/// <summary>
/// Well-formed bodies of every request, mutated the way a broken or hostile client would send them: each variant
/// is answered as JSON, success or a refusal with a reason code, never a server error, and the service stays up.
/// </summary>
public class MutatedBodyTests
{
    /// <summary>
    /// Taken in turn by n % 14, so 700 rounds give each entry 50 mutations. Adding or moving an
    /// entry also changes which random edits the others receive.
    /// </summary>
    static readonly (string Method, string Path, string Body)[] Requests =
    [
        ("POST", "api/v1/auth/anonymous", """{"anonymousId":"fuzz-device.device.of.test","profileId":""}"""),
        ("POST", "api/v1/auth/email", """{"email":"fuzz@example.com","password":"fuzz-password","anonymousId":"fuzz-device.device.of.test"}"""),
        ("POST", "api/v1/attributes", """{"attributes":{"gift-coins":"250","name":"Zoë"}}"""),
        ("PUT", "api/v1/singletons/save_game", """{"data":{"major_progress":2,"minor_progress":3,"contentVersion":0,"jsonData":"{\"coins\":5}"},"version":-1}"""),
        ("POST", "api/v1/entities", """{"entityType":"track","data":{"n":1,"list":[1,2,3]},"timeToLive":0,"indexedId":"park-1","acl":null}"""),
        ("POST", "api/v1/entities/query", """{"where":{"entityType":"track","ownerId":"x"},"orderBy":{"createdAt":-1},"maxReturn":10}"""),
        ("POST", "api/v1/leaderboards/fastest/scores", """{"score":5000000000,"data":{"ride":"tube"}}"""),
        ("POST", "api/v1/scripts/echo", """{"a": 1,"b": "x" }"""),
        ("POST", "api/v1/statistics/global", """{"statistics":{"races":1}}"""),
        ("POST", "api/v1/statistics/user", """{"statistics":{"races":1,"wins":-1}}"""),
        ("POST", "api/v1/identities/email/attach", """{"email":"fuzz2@example.com","password":"fuzz-password"}"""),
        ("POST", "api/v1/identities/email/detach", """{"email":"fuzz2@example.com","continueAnonymous":true}"""),
        ("POST", "api/v1/identities/email/reset", """{"email":"fuzz@example.com"}"""),
        ("POST", "analytics/events", """{"events":[{"name":"race_end","place":1,"coins":40},{"name":"halvek.boot"}]}"""),
    ];

    /// <summary>
    /// Raw JSON fragments spliced in as text, so strings carry their own quotes. 1e400 is beyond
    /// the range of a double, and 99999999999999999999 is beyond a 64-bit integer.
    /// </summary>
    static readonly string[] Swaps = ["null", "true", "-1", "0", "1e400", "99999999999999999999", "\"\"", "[]", "{}", "\"x' OR '1'='1\"", "\"\\u0000\"", "[[[[[[[[[[]]]]]]]]]]"];

    /// <summary>
    /// The result may still be valid JSON, or even equal the input, when a flip picks the same
    /// character or a swap finds no colon. That is why the test accepts success as well as refusal.
    /// </summary>
    static string Mutate(string body, Random rng)
    {
        var b = new StringBuilder(body);
        int edits = 1 + rng.Next(3);
        // Truncating at 0 empties the text; the length check then ends the loop, because indexing
        // into an empty builder would throw.
        for (int e = 0; e < edits && b.Length > 0; e++)
        {
            int at = rng.Next(b.Length);
            switch (rng.Next(6))
            {
                case 0: b[at] = (char)rng.Next(0x20, 0x7f); break;                             // flip a character
                case 1: b.Length = at; break;                                                  // truncate
                case 2: b.Remove(at, Math.Min(b.Length - at, 1 + rng.Next(8))); break;         // drop a run
                case 3: b.Insert(at, Swaps[rng.Next(Swaps.Length)]); break;                    // splice in a value
                case 4:                                                                        // swap a value's type
                {
                    // The colon is looked up in the unedited body and then used as a starting
                    // point in the edited text, clamped to its last character because earlier
                    // edits may have shortened it.
                    int colon = body.IndexOf(':', rng.Next(body.Length));
                    if (colon < 0) break;
                    string s = b.ToString();
                    int c = s.IndexOf(':', Math.Min(colon, s.Length - 1));
                    if (c < 0) break;
                    // The value ends at the first comma or closing brace, even inside a nested
                    // object. Swapping null in after the first colon of {"statistics":{"races":1}}
                    // gives {"statistics":null}}, which is broken as well as retyped.
                    int end = s.IndexOfAny([',', '}'], c + 1);
                    if (end < 0) break;
                    b.Remove(c + 1, end - c - 1).Insert(c + 1, Swaps[rng.Next(Swaps.Length)]);
                    break;
                }
                default: b.Insert(at, new string('[', 70)); break;                            // nesting past the depth cap
            }
        }
        return b.ToString();
    }

    [Fact]
    public async Task Mutated_bodies_get_json_answers_and_never_a_server_error()
    {
        // the request limits out of the way: every mutated body reaches the code that reads it
        await using var b = await TestBackend.StartAsync(configure: o => { o.RequestsPerMinutePerProfile = int.MaxValue; o.RequestsPerMinutePerAddress = int.MaxValue; });
        var c = b.Client();
        await c.SignInAnonymously("fuzz-device.device.of.test");
        await c.Post("api/v1/identities/email/attach", new { email = "fuzz@example.com", password = "fuzz-password" });
        // The fixed seed repeats the same edits on each run, so a failure can be reproduced; the
        // messages below also print the exact input.
        var rng = new Random(1313);
        var refusals = new HashSet<int>();
        for (int n = 0; n < 700; n++)
        {
            var (method, path, body) = Requests[n % Requests.Length];
            string input = Mutate(body, rng);
            var a = await c.Send(new HttpMethod(method), path, input);
            Assert.True((int)a.Status < 500, $"{method} {path} {input} -> {a}");
            if (!a.Ok)
            {
                Assert.True(a.Reason > 0, $"{method} {path} {input} -> {a} (no reason code)");
                refusals.Add(a.Reason);
            }
            else if (path == "api/v1/auth/email" || path == "api/v1/auth/anonymous")
                c.Token = a.Data.GetProperty("sessionToken").GetString(); // a mutated sign-in may have moved this device
        }
        // Guards against a run in which the mutations never provoked this refusal.
        Assert.Contains(40001, refusals);
        using var web = b.Plain();
        Assert.Equal(HttpStatusCode.OK, (await web.GetAsync("health")).StatusCode);
    }
}
