using Backend.Api;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Backend.Boards;

/// <summary>
/// <c>GET leaderboards/{id}/scores/me</c>: the caller's own best and rank on a board, so a player far down a
/// board of many sees where they stand without paging to it.
/// </summary>
public static class StandingEndpoint
{
    public static void Map(RouteGroupBuilder g, BackendContext ctx) =>
        g.MapGet("leaderboards/{id}/scores/me", (RequestDelegate)(http => Standing(http, ctx)));

    static async Task Standing(HttpContext http, BackendContext ctx)
    {
        string board = LeaderboardEndpoints.BoardId(http);
        var mine = await ctx.Boards.StandingAsync(board, SessionContext.Of(http).ProfileId)
            ?? throw new ApiException(404, ReasonCodes.LeaderboardScoreDoesNotExist, "you have posted no score to that leaderboard");
        await ApiJson.OkAsync(http, w =>
        {
            w.WriteString("leaderboardId", board);
            w.WriteNumber("score", ctx.BoardRules.FromStored(board, mine.Score));
            w.WriteNumber("rank", mine.Rank);
            w.WritePropertyName("data");
            w.WriteRawValue(mine.Data, skipInputValidation: true);
            w.WriteNumber("createdAt", mine.PostedAt);
        });
    }
}
