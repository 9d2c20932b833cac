/*
 * Serves the claim route on top of GiftStore: the profile comes from the session and the body
 * gives just the claim id, so a retry with an id that already took coins gets the same total.
 */
using Backend.Api;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Backend.Gifts;

/// <summary><c>POST api/v1/gifts/claim</c>: the caller takes the coin gifts waiting for its profile.</summary>
public static class GiftEndpoints
{
    const int MaxBody = 1024;

    public static IEndpointRouteBuilder MapGifts(this IEndpointRouteBuilder app, BackendContext ctx)
    {
        var gifts = new GiftStore(ctx.Db);
        ApiGroups.Session(app).MapPost("gifts/claim", (RequestDelegate)(http => Claim(http, ctx, gifts)));
        return app;
    }

    static async Task Claim(HttpContext http, BackendContext ctx, GiftStore gifts)
    {
        var body = await ApiJson.ReadObjectAsync(http, MaxBody);
        string claimId = ApiJson.String(body, "claimId");
        // Thrown before the store is touched; the pipeline in BackendApp turns it into the error
        // answer.
        if (!Limits.IsName(claimId)) throw ApiException.BadRequest("claimId must be 1 to 64 letters, digits, '_', '-' or '.'");
        // With nothing waiting this is 0 and no row is marked, so the same id can still take a
        // gift granted later.
        long coins = await gifts.ClaimAsync(SessionContext.Of(http).ProfileId, claimId, ctx.Now);
        await ApiJson.OkAsync(http, w =>
        {
            w.WriteString("claimId", claimId);
            w.WriteNumber("coins", coins);
        });
    }
}
