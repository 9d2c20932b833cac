/*
 * Serves the signed-in player's currencies, attributes and one-per-type records. Map binds the
 * routes, and each handler takes the profile id from SessionContext, so the group it is given must
 * be one that requires a session. Input is checked against Limits before a store is called, store
 * exceptions become ApiException answers, and ApiJson.OkAsync writes the result. Both singleton
 * handlers get their type from RecordType, which applies the deployment's list of permitted types.
 */
using System.Text.Json;
using Backend.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Backend.Api;

/// <summary>The caller's currencies, attributes and singleton records.</summary>
public static class DataEndpoints
{
    public static void Map(RouteGroupBuilder g, BackendContext ctx)
    {
        g.MapGet("currencies", (RequestDelegate)(http => Currencies(http, ctx)));
        g.MapGet("attributes", (RequestDelegate)(http => GetAttributes(http, ctx)));
        g.MapPost("attributes", (RequestDelegate)(http => SetAttributes(http, ctx)));
        g.MapGet("singletons/{type}", (RequestDelegate)(http => ReadSingleton(http, ctx)));
        g.MapPut("singletons/{type}", (RequestDelegate)(http => WriteSingleton(http, ctx)));
    }

    static async Task Currencies(HttpContext http, BackendContext ctx)
    {
        var balances = await ctx.Stats.CurrenciesAsync(SessionContext.Of(http).ProfileId);
        await ApiJson.OkAsync(http, w =>
        {
            w.WriteStartObject("currencyMap");
            foreach (var (name, balance) in balances)
            {
                w.WriteStartObject(name);
                w.WriteNumber("balance", balance);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        });
    }

    static async Task GetAttributes(HttpContext http, BackendContext ctx) =>
        await AnswerAttributes(http, await ctx.Records.AttributesAsync(SessionContext.Of(http).ProfileId));

    /// <summary>
    /// Checks every entry before storing, so one bad name or value refuses the whole request with
    /// nothing written. The answer is read back from the store, so it is the profile's attributes
    /// as stored and not just those sent.
    /// </summary>
    static async Task SetAttributes(HttpContext http, BackendContext ctx)
    {
        var body = await ApiJson.ReadObjectAsync(http, ctx.Options.MaxBodyBytes);
        var attrs = ApiJson.Object(body, "attributes");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in attrs.EnumerateObject())
        {
            // The name may still be of any length here, so Short cuts it for the message. The next
            // check can quote it whole, since IsName has capped it at 64 characters.
            if (!Limits.IsName(p.Name)) throw new ApiException(400, ReasonCodes.InvalidAttributes, $"'{Short(p.Name)}' is not an attribute name");
            // A null value is refused too, so null cannot be used to remove an attribute.
            if (p.Value.ValueKind != JsonValueKind.String) throw new ApiException(400, ReasonCodes.InvalidAttributes, $"attribute '{p.Name}' must be a string");
            string v = p.Value.GetString()!;
            if (v.Length > Limits.AttributeValueChars) throw ApiJson.TooLarge();
            // Names are compared by ordinal, so "Gold" and "gold" are two attributes. With a
            // repeated name the later value would replace the earlier one.
            values[p.Name] = v;
        }
        string profileId = SessionContext.Of(http).ProfileId;
        try { await ctx.Records.SetAttributesAsync(profileId, values, Limits.AttributesPerProfile); }
        catch (RecordStore.TooManyAttributes) { throw new ApiException(413, ReasonCodes.DatabaseInputTooLarge, $"a profile keeps at most {Limits.AttributesPerProfile} attributes"); }
        await AnswerAttributes(http, await ctx.Records.AttributesAsync(profileId));
    }

    static Task AnswerAttributes(HttpContext http, Dictionary<string, string> attrs) =>
        ApiJson.OkAsync(http, w =>
        {
            w.WriteStartObject("attributes");
            foreach (var (k, v) in attrs) w.WriteString(k, v);
            w.WriteEndObject();
        });

    static async Task ReadSingleton(HttpContext http, BackendContext ctx)
    {
        string type = RecordType(http, ctx);
        var row = await ctx.Records.ReadSingletonAsync(SessionContext.Of(http).ProfileId, type);
        await ApiJson.OkAsync(http, w =>
        {
            if (row == null) return; // no record: an empty data object, which the client reads as "nothing stored"
            w.WriteString("entityType", type);
            w.WriteNumber("version", row.Version);
            w.WriteNumber("updatedAt", row.UpdatedAt);
            w.WritePropertyName("data");
            // The stored text goes out unparsed and unchecked, so whatever writes this column must
            // store valid JSON; anything else would break the whole answer.
            w.WriteRawValue(row.Data, skipInputValidation: true);
        });
    }

    /// <summary>
    /// The type is checked before the body is read, so a bad route costs no body. The answer
    /// carries the new version, which the client can send as 'version' with its next write, but not
    /// the data it has just sent.
    /// </summary>
    static async Task WriteSingleton(HttpContext http, BackendContext ctx)
    {
        string type = RecordType(http, ctx);
        // the record's data straight from the checked bytes: no document is built for the hottest write
        var body = await ApiJson.ReadBodyAsync(http, ctx.Options.MaxBodyBytes);
        string data = body.ObjectText("data", Limits.RecordChars);
        // -1 is the fallback handed to the store as the expected version when the client names
        // none.
        long expected = body.OptLong("version", -1);
        // Read once, so the time given to the store and the "updatedAt" in the answer are the
        // same.
        long now = ctx.Now;
        long version;
        try { version = await ctx.Records.WriteSingletonAsync(SessionContext.Of(http).ProfileId, type, data, expected, now); }
        catch (RecordStore.VersionMismatch e) { throw new ApiException(409, ReasonCodes.EntityVersionMismatch, $"the stored version is {e.Stored}"); }
        catch (RecordStore.TooManyTypes e) { throw new ApiException(413, ReasonCodes.DatabaseInputTooLarge, e.Message); }
        await ApiJson.OkAsync(http, w =>
        {
            w.WriteString("entityType", type);
            w.WriteNumber("version", version);
            w.WriteNumber("updatedAt", now);
        });
    }

    /// <summary>
    /// The name must pass IsName, which also refuses null and so justifies the type! below. An
    /// empty RecordTypes list permits any well-formed name; otherwise the type must be in the list.
    /// </summary>
    static string RecordType(HttpContext http, BackendContext ctx)
    {
        string? type = http.Request.RouteValues["type"] as string;
        if (!Limits.IsName(type)) throw new ApiException(400, ReasonCodes.InvalidEntityType, "that is not a record type");
        var allowed = ctx.Options.RecordTypes;
        if (allowed.Count > 0 && !allowed.Contains(type!)) throw new ApiException(400, ReasonCodes.InvalidEntityType, $"this service keeps no records of type '{type}'");
        return type!;
    }

    /// <summary>
    /// For quoting client text in error messages: 64 characters pass unchanged, 65 become the first
    /// 64 and an ellipsis. EntityEndpoints uses it as well.
    /// </summary>
    internal static string Short(string s) => s.Length <= 64 ? s : s[..64] + "…";
}
