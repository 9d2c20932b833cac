using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Backend.Api;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Backend.Ads;

/// <summary>
/// The video ad network's server half: fill requests answered with a house creative or no fill, and the
/// impression, completion and click beacons of the fills it handed out. Public routes: the client is the game
/// on a player's machine and carries no credentials.
/// </summary>
public static partial class AdsEndpoints
{
    const int MaxFillBody = 4096;

    [GeneratedRegex("^[0-9]{7}$")]
    private static partial Regex GameId();

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex Token();

    public static IEndpointRouteBuilder MapAds(this IEndpointRouteBuilder app, BackendContext ctx)
    {
        var catalogue = new AdCatalogue(ctx.Options.ResolvedContentDir);
        app.MapPost("ads/fill", (RequestDelegate)(http => Fill(http, ctx, catalogue)));
        app.MapGet("beacon/{kind}/{adId}", (RequestDelegate)(http => Beacon(http, ctx)));
        return app;
    }

    static async Task Fill(HttpContext http, BackendContext ctx, AdCatalogue catalogue)
    {
        // every fill is a stored row: one network address gets so many a minute
        if (!ctx.Rates.Take("ad-fill:" + ClientAddress.Of(http), ctx.Options.AdFillsPerMinute))
            throw ApiException.Limited(ReasonCodes.IpAddressBlocked, "too many ad requests from this address; try again later", 60 - ctx.Now / 1000 % 60);
        var body = await ApiJson.ReadObjectAsync(http, MaxFillBody);
        string gameId = ApiJson.String(body, "gameId");
        string placement = ApiJson.String(body, "placement");
        bool consent = ApiJson.OptBool(body, "consent", false);
        if (!GameId().IsMatch(gameId)) throw ApiException.BadRequest("gameId must be the seven-digit id of the game");
        if (!Token().IsMatch(placement)) throw ApiException.BadRequest("placement must be a short name of letters, digits, '-' and '_'");
        // without consent the device id is not even read
        string? deviceId = consent ? ApiJson.OptString(body, "deviceId") : null;
        if (deviceId != null && (deviceId.Length == 0 || deviceId.Length > 128)) deviceId = null;

        var candidates = catalogue.Campaigns.Where(c => c.Placements.Contains(placement)).ToList();
        http.Response.ContentType = "application/json";
        if (candidates.Count == 0)
        {
            await http.Response.WriteAsync("""{"fill":false}""");
            return;
        }
        // each device sees the campaign it has seen least; without an id, the one served least overall
        var served = await ctx.Ads.FillsPerCampaignAsync(deviceId);
        var pick = candidates.OrderBy(c => served.GetValueOrDefault(c.Id)).First();
        string adId = Guid.NewGuid().ToString("N");
        await ctx.Ads.AddFillAsync(adId, pick.Id, placement, gameId, deviceId, consent, ctx.Now);

        var answer = new JsonObject
        {
            ["fill"] = true,
            ["adId"] = adId,
            ["campaign"] = pick.Id,
            ["creative"] = pick.Creative.DeepClone(),
            ["beacons"] = new JsonObject
            {
                ["impression"] = $"beacon/impression/{adId}",
                ["complete"] = $"beacon/complete/{adId}",
                ["click"] = $"beacon/click/{adId}",
            },
        };
        await http.Response.WriteAsync(answer.ToJsonString());
    }

    static async Task Beacon(HttpContext http, BackendContext ctx)
    {
        string kind = http.Request.RouteValues["kind"] as string ?? "";
        string adId = http.Request.RouteValues["adId"] as string ?? "";
        if (kind is not ("impression" or "complete" or "click") || !Token().IsMatch(adId))
        {
            http.Response.StatusCode = 404;
            return;
        }
        // the answer is the same whether it counted or not: a beacon tells its sender nothing
        await ctx.Ads.CountAsync(kind, adId, ctx.Now);
        http.Response.StatusCode = 204;
    }
}
