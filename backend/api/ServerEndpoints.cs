/*
 * Maps the routes for server scripts, statistic increments and the experience-level table. The
 * POST handlers read their JSON body through ApiJson and refuse bad input by throwing an
 * ApiException before the script or the statistics store is called; answers go out through
 * ApiJson.OkAsync. The table comes from one XpLevels instance, created in Map and shared by all
 * requests, which caches the text under a lock.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Backend.Api;

/// <summary>Server scripts, statistic increments and the experience-level table.</summary>
public static class ServerEndpoints
{
    public static void Map(RouteGroupBuilder g, BackendContext ctx)
    {
        var levels = new XpLevels(ctx.Options.ResolvedXpLevelsFile);
        g.MapPost("scripts/{name}", (RequestDelegate)(http => RunScript(http, ctx)));
        g.MapPost("statistics/global", (RequestDelegate)(http => Increment(http, ctx, user: false)));
        g.MapPost("statistics/user", (RequestDelegate)(http => Increment(http, ctx, user: true)));
        g.MapGet("xp-levels", (RequestDelegate)(async http =>
        {
            string table = levels.Json();
            await ApiJson.OkAsync(http, w => { w.WritePropertyName("xp_levels"); w.WriteRawValue(table, skipInputValidation: true); });
        }));
    }

    static async Task RunScript(HttpContext http, BackendContext ctx)
    {
        string? name = http.Request.RouteValues["name"] as string;
        // The name is settled before the body is read, so an unknown script answers 404 whatever
        // was sent.
        if (!Limits.IsName(name) || !Scripts.TryGet(name!, out var script))
            throw new ApiException(404, ReasonCodes.MissingScript, "no server script has that name");
        var parameters = await ApiJson.ReadObjectAsync(http, ctx.Options.MaxBodyBytes);
        // The script does its work here and hands back a writer, so a failure in the awaited part
        // surfaces before the answer is begun.
        var write = await script(new ScriptCall(SessionContext.Of(http), parameters, ctx));
        // The writer runs right after the property name, so it must write exactly one JSON value.
        await ApiJson.OkAsync(http, w => { w.WritePropertyName("response"); write(w); });
    }

    static async Task Increment(HttpContext http, BackendContext ctx, bool user)
    {
        var body = await ApiJson.ReadObjectAsync(http, ctx.Options.MaxBodyBytes);
        var stats = ApiJson.Object(body, "statistics");
        // Filled completely before the store is called, so one bad entry refuses the whole
        // request. A repeated name keeps its last value: 1 then 2 gives 2, not 3.
        var by = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var p in stats.EnumerateObject())
        {
            if (!Limits.IsName(p.Name)) throw new ApiException(400, ReasonCodes.InvalidStatisticName, $"'{DataEndpoints.Short(p.Name)}' is not a statistic name");
            // The kind is tested first because TryGetInt64 throws on anything but a number; a
            // fraction such as 1.5 fails the second test.
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt64(out long n))
                throw new ApiException(400, ReasonCodes.InvalidIncrementValue, $"the increment of '{p.Name}' must be a 64-bit integer");
            // a global statistic is everyone's: one request moves it a small step forward, never to the end of the range
            if (!user && (n < 0 || n > ctx.Options.GlobalStatStep))
                throw new ApiException(400, ReasonCodes.InvalidIncrementValue, $"a global statistic moves by 0 to {ctx.Options.GlobalStatStep} per request");
            by[p.Name] = n;
        }
        if (by.Count == 0) throw ApiException.BadRequest("'statistics' names nothing to increment");
        if (by.Count > 50) throw ApiException.BadRequest("at most 50 statistics at once");
        Dictionary<string, long> values;
        // A null profile selects the global statistics. The user's id comes from the session,
        // never from the body.
        try { values = await ctx.Stats.IncrementAsync(user ? SessionContext.Of(http).ProfileId : null, by); }
        catch (OverflowException) { throw new ApiException(400, ReasonCodes.InvalidIncrementValue, "the statistic would overflow"); }
        catch (Storage.StatStore.TooManyStatistics e) { throw new ApiException(413, ReasonCodes.DatabaseInputTooLarge, e.Message); }
        await ApiJson.OkAsync(http, w =>
        {
            w.WriteStartObject("statistics");
            foreach (var (k, v) in values) w.WriteNumber(k, v);
            w.WriteEndObject();
        });
    }
}

/// <summary>The experience-level table, read from its data file and checked; re-read when the file changes.</summary>
public sealed class XpLevels(string file)
{
    string? _json;
    DateTime _stamp;
    readonly Lock _lock = new();

    public string Json()
    {
        lock (_lock)
        {
            // A missing file counts as DateTime.MinValue and yields an empty array; when the file
            // appears, its real time differs and triggers a load.
            var stamp = File.Exists(file) ? File.GetLastWriteTimeUtc(file) : DateTime.MinValue;
            if (_json == null || stamp != _stamp)
            {
                // Load throws before either field is set, so a faulty file leaves the old pair and
                // the next call tries again. The stamp was taken before reading, so a later change
                // still shows as a difference.
                _json = stamp == DateTime.MinValue ? "[]" : Load(file);
                _stamp = stamp;
            }
            return _json;
        }
    }

    static string Load(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        // Accepts a bare array or an object holding it under "xp_levels".
        var root = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("xp_levels", out var inner) ? inner : doc.RootElement;
        if (root.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{file}: the experience levels must be a JSON array");
        foreach (var level in root.EnumerateArray())
            if (level.ValueKind != JsonValueKind.Object || !level.TryGetProperty("level", out var l) || l.ValueKind != JsonValueKind.Number
                || !level.TryGetProperty("experience", out var x) || x.ValueKind != JsonValueKind.Number)
                throw new InvalidDataException($"{file}: every level needs a numeric 'level' and 'experience'");
        // Makes a string that outlives the disposed document; being serialized JSON, it can be
        // written raw by the route.
        return JsonSerializer.Serialize(root);
    }
}
