using Backend.Api;
using Dapper;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Backend.Promo;

/// <summary>
/// Beacons: <c>GET beacon/promo/impression/ID</c> and <c>GET beacon/promo/click/ID</c> count one each (stored with the
/// analytics events, so every instance and every restart sees the same figures); <c>GET beacon/promo/counts</c>
/// lists them. The answer is empty: a beacon is only ever counted.
/// </summary>
public static class BeaconRoutes
{
    public const int HitsPerMinute = 1200;

    public static void MapBeacons(this IEndpointRouteBuilder app, BackendContext ctx)
    {
        app.MapGet("beacon/promo/{kind}/{id}", (RequestDelegate)(http => Hit(http, ctx)));
        app.MapGet("beacon/promo/counts", (RequestDelegate)(http => Counts(http, ctx)));
    }

    /// <summary>An id of 1 to 64 letters, digits and '-'.</summary>
    public static bool IsId(string s) => s.Length is > 0 and <= 64 && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    static async Task Hit(HttpContext http, BackendContext ctx)
    {
        string kind = http.Request.RouteValues["kind"]?.ToString() ?? "", id = http.Request.RouteValues["id"]?.ToString() ?? "";
        if (kind is not ("impression" or "click") || !IsId(id)) throw new ApiException(404, ReasonCodes.InvalidRequest, "no such beacon");
        if (!ctx.Rates.Take("beacon:" + ClientAddress.Of(http), HitsPerMinute))
            throw ApiException.Limited(ReasonCodes.IpAddressBlocked, "too many beacons from this address", 60 - ctx.Now / 1000 % 60);
        await ctx.Events.AddAsync("beacon", [("beacon." + kind, id)], ctx.Now);
        http.Response.StatusCode = 204;
    }

    static async Task Counts(HttpContext http, BackendContext ctx)
    {
        var rows = await ctx.Db.ReadAsync(async c => (await c.QueryAsync<(string Name, string Body, long N)>(
            "SELECT name, body, COUNT(*) FROM events WHERE app_id = 'beacon' GROUP BY name, body ORDER BY name, body")).ToList());
        await ApiJson.OkAsync(http, w =>
        {
            foreach (var kind in new[] { "impression", "click" })
            {
                w.WriteStartObject(kind);
                foreach (var r in rows.Where(r => r.Name == "beacon." + kind)) w.WriteNumber(r.Body, r.N);
                w.WriteEndObject();
            }
        });
    }
}
