/*
 * Takes scores for a board, removes the caller's own entry and serves pages of the ranking. Each
 * handler first checks the board id from the route through BoardId; Post and Remove then act on
 * the profile of the session. Scores pass through BoardRules on the way in and again on the way
 * out, so the store's form of a score never reaches a client. Map also registers the routes of
 * StandingEndpoint in the same group.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Backend.Api;

/// <summary>Post a score, remove one's own, read a page high to low.</summary>
public static class LeaderboardEndpoints
{
    const int MaxPage = 100;

    public static void Map(RouteGroupBuilder g, BackendContext ctx)
    {
        g.MapPost("leaderboards/{id}/scores", (RequestDelegate)(http => Post(http, ctx)));
        g.MapDelete("leaderboards/{id}/scores", (RequestDelegate)(http => Remove(http, ctx)));
        g.MapGet("leaderboards/{id}", (RequestDelegate)(http => Page(http, ctx)));
        Boards.StandingEndpoint.Map(g, ctx);
    }

    static async Task Post(HttpContext http, BackendContext ctx)
    {
        string board = BoardId(http);
        var body = await ApiJson.ReadObjectAsync(http, ctx.Options.MaxBodyBytes);
        // Tested by itself because the read below falls back to 0, which would turn a forgotten
        // score into a real one.
        if (!body.TryGetProperty("score", out _)) throw new ApiException(400, ReasonCodes.ScoreInputBad, "'score' is missing");
        long score = ApiJson.OptLong(body, "score", 0, ReasonCodes.ScoreInputBad);
        // Missing and null data both become an empty object, so the entry has JSON for Page to
        // write.
        string data = body.TryGetProperty("data", out var d) && d.ValueKind != System.Text.Json.JsonValueKind.Null ? ApiJson.RecordData(body, "data") : "{}";
        // every page carries up to a hundred entries' data
        if (data.Length > Limits.ScoreDataChars) throw new ApiException(413, ReasonCodes.DatabaseInputTooLarge, $"a score's data has at most {Limits.ScoreDataChars} characters");
        string profile = SessionContext.Of(http).ProfileId;
        // Comes after the checks on the body, so a malformed post is not counted, and before the
        // store is written.
        await ctx.PostLimits.CountAsync(profile, ctx.Now);
        long stored = ctx.BoardRules.ToStored(board, score, ctx.Time.GetUtcNow());
        long best, rank;
        try { (best, rank) = await ctx.Leaderboards.PostAsync(board, profile, stored, data, ctx.Now); }
        catch (Storage.LeaderboardStore.TooManyBoards e) { throw new ApiException(413, ReasonCodes.DatabaseInputTooLarge, e.Message); }
        await ApiJson.OkAsync(http, w =>
        {
            w.WriteString("leaderboardId", board);
            // Answers with the score PostAsync gave back, not the one just sent, turned back by
            // the counterpart of ToStored.
            w.WriteNumber("score", ctx.BoardRules.FromStored(board, best));
            w.WriteNumber("rank", rank);
        });
    }

    /// <summary>
    /// The result of the removal is not looked at: a caller without an entry gets the same answer
    /// as one who had it.
    /// </summary>
    static async Task Remove(HttpContext http, BackendContext ctx)
    {
        string board = BoardId(http);
        await ctx.Leaderboards.RemoveAsync(board, SessionContext.Of(http).ProfileId);
        await ApiJson.OkAsync(http, w => w.WriteString("leaderboardId", board));
    }

    static async Task Page(HttpContext http, BackendContext ctx)
    {
        string board = BoardId(http);
        // long arithmetic: an end near int.MaxValue must not wrap the page size round to a small number
        long start = Index(http.Request.Query["startIndex"], 0, "startIndex");
        // Both ends are inclusive, so the default is ten positions: a start of 20 gives 20 to 29.
        long end = Index(http.Request.Query["endIndex"], start + 9, "endIndex");
        // 0 to 99 is 100 positions and passes; 0 to 100 is 101 and is refused.
        if (end < start || end - start + 1 > MaxPage) throw ApiException.BadRequest($"a page runs from 'startIndex' to 'endIndex', at most {MaxPage} positions");
        // one row past the page says whether more follow, without counting a board of many
        var rows = await ctx.Leaderboards.PageAsync(board, start, end + 1);
        // For 0 to 9 the store is asked up to 10: eleven rows mean more follow, and the eleventh
        // is dropped before writing.
        bool moreAfter = rows.Count > end - start + 1;
        if (moreAfter) rows.RemoveAt(rows.Count - 1);
        // An empty page from 0 already shows there are no scores, so the second query runs only
        // for a later start. A start past the end of an existing board gets an empty page, not a
        // 404.
        if (rows.Count == 0 && (start == 0 || !await ctx.Leaderboards.ExistsAsync(board)))
            throw new ApiException(404, ReasonCodes.LeaderboardDoesNotExist, "no scores were posted to that leaderboard");
        await ApiJson.OkAsync(http, w =>
        {
            w.WriteString("leaderboardId", board);
            w.WriteStartArray("leaderboard");
            // Ranks count from 1 and follow the position: a start of 20 begins at 21, and equal
            // scores still get successive ranks.
            long rank = start + 1;
            foreach (var r in rows)
            {
                w.WriteStartObject();
                w.WriteString("playerId", r.ProfileId);
                w.WriteString("name", r.Name ?? "");
                w.WriteNumber("score", ctx.BoardRules.FromStored(board, r.Score));
                w.WriteNumber("rank", rank++);
                w.WritePropertyName("data");
                // Written as stored, without a check, so whatever writes this column must keep it
                // to valid JSON; a broken value would spoil the whole page.
                w.WriteRawValue(r.Data, skipInputValidation: true);
                w.WriteNumber("createdAt", r.PostedAt);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteBoolean("moreBefore", start > 0);
            w.WriteBoolean("moreAfter", moreAfter);
        });
    }

    static long Index(string? text, long fallback, string name)
    {
        if (text == null) return fallback;
        // NumberStyles.None takes digits only: "-1", "+5" and " 5" are refused, so callers need no
        // test for negative values.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) throw ApiException.BadRequest($"'{name}' must be an integer from 0 to {int.MaxValue}");
        return n;
    }

    /// <summary>
    /// Reads the route value "id", so it only works on routes that carry {id}.
    /// </summary>
    internal static string BoardId(HttpContext http)
    {
        string? id = http.Request.RouteValues["id"] as string;
        if (!Limits.IsName(id)) throw new ApiException(400, ReasonCodes.LeaderboardIdBad, "that is not a leaderboard id");
        return id!;
    }
}
