/*
 * Lets signed-in players create, read, change, delete and list records that are addressed by id.
 * Each handler checks its input, calls ctx.Entities and writes the rows through
 * WriteEntityMembers, so a record has the same members in every answer. Update and Delete pass the
 * caller's profile and an expected version to the store and hand its verdict to Refuse, which
 * throws unless the change went through. Create and Update also pass the per-profile quota, and a
 * QuotaExceeded from the store becomes a 413.
 */
using System.Text.Json;
using Backend.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Backend.Api;

/// <summary>Global records: create, read, update and delete by id, list by indexed id or by a condition.</summary>
public static class EntityEndpoints
{
    /// <summary>
    /// Both the default and the upper bound of a list's length; a larger request is cut to it, not
    /// refused.
    /// </summary>
    const int MaxList = 100;

    public static void Map(RouteGroupBuilder g, BackendContext ctx)
    {
        g.MapPost("entities", (RequestDelegate)(http => Create(http, ctx)));
        g.MapGet("entities/{id}", (RequestDelegate)(http => Get(http, ctx)));
        g.MapPut("entities/{id}", (RequestDelegate)(http => Update(http, ctx)));
        g.MapDelete("entities/{id}", (RequestDelegate)(http => Delete(http, ctx)));
        g.MapGet("entities", (RequestDelegate)(http => ListByIndex(http, ctx)));
        // Does not clash with "entities/{id}", because no POST is mapped on that pattern.
        g.MapPost("entities/query", (RequestDelegate)(http => Query(http, ctx)));
    }

    static async Task Create(HttpContext http, BackendContext ctx)
    {
        var body = await ApiJson.ReadObjectAsync(http, ctx.Options.MaxBodyBytes);
        // A missing type becomes "", which IsName refuses, so absent and malformed types get the
        // same answer.
        string type = ApiJson.OptString(body, "entityType") ?? "";
        if (!Limits.IsName(type)) throw new ApiException(400, ReasonCodes.InvalidEntityType, "'entityType' is not a record type");
        string data = ApiJson.RecordData(body, "data");
        string? indexed = ApiJson.OptString(body, "indexedId");
        // An empty id counts as none; WriteEntityMembers does the reverse and writes a null one as
        // "".
        if (indexed == "") indexed = null;
        if (indexed != null && !Limits.IsId(indexed)) throw ApiException.BadRequest("'indexedId' must be 1 to 128 printable characters without spaces");
        long ttl = ApiJson.OptLong(body, "timeToLive", 0);
        if (ttl < 0) throw ApiException.BadRequest("'timeToLive' must not be negative");
        long now = ctx.Now;
        EntityRow row;
        // 'timeToLive' is in seconds and the expiry in milliseconds: 60 gives now + 60,000, while
        // 0 or no value gives null, no expiry. The cap of ten years (315,360,000 seconds) must
        // come before the multiplication, or a huge value would overflow the long.
        try { row = await ctx.Entities.CreateAsync(type, SessionContext.Of(http).ProfileId, indexed, data, ttl > 0 ? now + Math.Min(ttl, 10L * 365 * 86400) * 1000 : null, now, Quota(ctx)); }
        catch (EntityStore.QuotaExceeded e) { throw new ApiException(413, ReasonCodes.DatabaseInputTooLarge, e.Message); }
        await ApiJson.OkAsync(http, w => WriteEntityMembers(w, row));
    }

    /// <summary>
    /// Looks up by id alone; unlike Update and Delete, it does not pass the caller's profile to the
    /// store.
    /// </summary>
    static async Task Get(HttpContext http, BackendContext ctx)
    {
        var row = await ctx.Entities.GetAsync(Id(http), ctx.Now) ?? throw Missing();
        await ApiJson.OkAsync(http, w => WriteEntityMembers(w, row));
    }

    static async Task Update(HttpContext http, BackendContext ctx)
    {
        string id = Id(http);
        var body = await ApiJson.ReadObjectAsync(http, ctx.Options.MaxBodyBytes);
        string data = ApiJson.RecordData(body, "data");
        // -1 stands for no version sent; the store gets it as the expected version.
        long expected = ApiJson.OptLong(body, "version", -1);
        EntityStore.Change change;
        EntityRow? row;
        try { (change, row) = await ctx.Entities.UpdateAsync(id, SessionContext.Of(http).ProfileId, data, expected, ctx.Now, Quota(ctx)); }
        catch (EntityStore.QuotaExceeded e) { throw new ApiException(413, ReasonCodes.DatabaseInputTooLarge, e.Message); }
        // Must come before row is used: it throws for the refused outcomes, and the row! below
        // relies on that.
        Refuse(change, row);
        await ApiJson.OkAsync(http, w => WriteEntityMembers(w, row!));
    }

    static async Task Delete(HttpContext http, BackendContext ctx)
    {
        string id = Id(http);
        long expected = -1;
        string? v = http.Request.Query["version"];
        // With no 'version' in the query the first test fails and expected stays -1. An empty
        // value is not null, so "?version=" is parsed and refused, as are spaces and decimals.
        if (v != null && !long.TryParse(v, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out expected))
            throw ApiException.BadRequest("'version' must be an integer");
        Refuse(await ctx.Entities.DeleteAsync(id, SessionContext.Of(http).ProfileId, expected, ctx.Now), null);
        await ApiJson.OkAsync(http, w => w.WriteString("entityId", id));
    }

    /// <summary>
    /// The query-string counterpart of Query: type and owner are left open and the order is fixed
    /// at oldest first. IsId refuses a missing 'indexedId' and a malformed one with the same
    /// message.
    /// </summary>
    static async Task ListByIndex(HttpContext http, BackendContext ctx)
    {
        string? indexed = http.Request.Query["indexedId"];
        if (!Limits.IsId(indexed)) throw ApiException.BadRequest("'indexedId' is missing");
        int max = MaxReturn(http.Request.Query["maxReturn"]);
        var rows = await ctx.Entities.ListAsync(null, null, indexed, EntityOrder.CreatedAsc, max, ctx.Now);
        await AnswerList(http, rows);
    }

    /// <summary>
    /// Builds the filter from 'where', which must be present but may be empty; a condition not
    /// named stays null, as in ListByIndex. Unknown fields are refused rather than ignored, since
    /// ignoring one would return more records than the client asked for.
    /// </summary>
    static async Task Query(HttpContext http, BackendContext ctx)
    {
        var body = await ApiJson.ReadObjectAsync(http, ctx.Options.MaxBodyBytes);
        var where = ApiJson.Object(body, "where");
        string? type = null, owner = null, indexed = null;
        foreach (var p in where.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String) throw new ApiException(400, ReasonCodes.InvalidWhere, $"condition '{DataEndpoints.Short(p.Name)}' must be a string");
            string value = p.Value.GetString()!;
            switch (p.Name)
            {
                case "entityType": type = value; break;
                case "ownerId": owner = value; break;
                case "indexedId": indexed = value; break;
                default: throw new ApiException(400, ReasonCodes.InvalidWhere, $"records cannot be listed by '{DataEndpoints.Short(p.Name)}'");
            }
        }
        // Stays in force when 'orderBy' is absent, null or an empty object.
        var order = EntityOrder.CreatedAsc;
        if (body.TryGetProperty("orderBy", out var ob) && ob.ValueKind != JsonValueKind.Null)
        {
            if (ob.ValueKind != JsonValueKind.Object) throw new ApiException(400, ReasonCodes.InvalidWhere, "'orderBy' must be an object");
            int n = 0;
            foreach (var p in ob.EnumerateObject())
            {
                if (++n > 1) throw new ApiException(400, ReasonCodes.InvalidWhere, "'orderBy' takes one field");
                // Only the whole numbers 1 and -1 pass; 2, 1.5 and "1" are refused. In the switch
                // below, '_' beside a known field therefore means -1.
                int dir = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int d) && d is 1 or -1 ? d
                    : throw new ApiException(400, ReasonCodes.InvalidWhere, "an order is 1 or -1");
                order = (p.Name, dir) switch
                {
                    ("createdAt", 1) => EntityOrder.CreatedAsc,
                    ("createdAt", _) => EntityOrder.CreatedDesc,
                    ("updatedAt", 1) => EntityOrder.UpdatedAsc,
                    ("updatedAt", _) => EntityOrder.UpdatedDesc,
                    _ => throw new ApiException(400, ReasonCodes.InvalidWhere, $"records cannot be ordered by '{DataEndpoints.Short(p.Name)}'"),
                };
            }
        }
        long maxL = ApiJson.OptLong(body, "maxReturn", MaxList);
        if (maxL < 1) throw ApiException.BadRequest("'maxReturn' must be at least 1");
        // Cut to MaxList while still a long: 5,000,000,000 becomes 100, whereas casting first
        // would wrap to 705,032,704.
        var rows = await ctx.Entities.ListAsync(type, owner, indexed, order, (int)Math.Min(maxL, MaxList), ctx.Now);
        await AnswerList(http, rows);
    }

    static EntityStore.Quota Quota(BackendContext ctx) => new(ctx.Options.RecordsPerProfile, ctx.Options.RecordBytesPerProfile);

    /// <summary>
    /// Accepts digits only, so "", "+5" and "-1" are refused, and "250" gives 100. A number too big
    /// for an int fails to parse and is refused, whereas Query cuts such a number to MaxList.
    /// </summary>
    static int MaxReturn(string? text)
    {
        if (text == null) return MaxList;
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n < 1)
            throw ApiException.BadRequest("'maxReturn' must be a positive integer");
        return Math.Min(n, MaxList);
    }

    static Task AnswerList(HttpContext http, List<EntityRow> rows) =>
        ApiJson.OkAsync(http, w =>
        {
            w.WriteStartArray("entityList");
            foreach (var r in rows)
            {
                w.WriteStartObject();
                WriteEntityMembers(w, r);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });

    /// <summary>
    /// Writes members only, so the caller must have an object open: OkAsync's "data" for a single
    /// record, or the one AnswerList starts for each row. The data is written without validation,
    /// so the stored text must already be valid JSON.
    /// </summary>
    static void WriteEntityMembers(Utf8JsonWriter w, EntityRow r)
    {
        w.WriteString("entityId", r.Id);
        w.WriteString("entityType", r.Type);
        w.WriteString("ownerId", r.OwnerId);
        w.WriteString("indexedId", r.IndexedId ?? "");
        w.WriteNumber("version", r.Version);
        w.WriteNumber("createdAt", r.CreatedAt);
        w.WriteNumber("updatedAt", r.UpdatedAt);
        w.WritePropertyName("data");
        w.WriteRawValue(r.Data, skipInputValidation: true);
    }

    /// <summary>
    /// An id that IsId refuses gets the same 404 as a record that does not exist, and the store is
    /// not asked.
    /// </summary>
    static string Id(HttpContext http)
    {
        string? id = http.Request.RouteValues["id"] as string;
        if (!Limits.IsId(id)) throw Missing();
        return id!;
    }

    static ApiException Missing() => new(404, ReasonCodes.MissingRecord, "no such record");

    /// <summary>
    /// Returns silently for any outcome not listed, which callers take as success; a new refusing
    /// value of Change needs its own case here.
    /// </summary>
    static void Refuse(EntityStore.Change change, EntityRow? row)
    {
        switch (change)
        {
            case EntityStore.Change.Missing: throw Missing();
            case EntityStore.Change.NotOwner: throw new ApiException(403, ReasonCodes.GlobalEntitySecurityError, "only the record's owner may change it");
            case EntityStore.Change.VersionMismatch: throw new ApiException(409, ReasonCodes.EntityVersionMismatch, $"the stored version is {row?.Version}");
        }
    }
}
