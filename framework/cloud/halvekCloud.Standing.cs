using Halvek.Internal;
using Platform.Cloud;

namespace Halvek.Cloud.API;

public static partial class halvekCloud
{
    /// <summary>
    /// The user's own entry on a board: a <see cref="CloudResultLeaderboard"/> holding that one entry (its rank
    /// among all), so a player far down a long board sees where they stand. A user who has posted nothing there
    /// fails with <see cref="CloudErrorCodes.LEADERBOARD_SCORE_DOESNOT_EXIST"/>.
    /// </summary>
    public static void GetLeaderboardStanding(string leaderboardId, Action<CloudResultLeaderboard>? succeeded, Action<CloudResult>? failed) =>
        EnsureClient().GetLeaderboardStanding(leaderboardId, Deliver((root, json) =>
        {
            var items = new List<CloudLeaderboardItem>();
            if (Data(root) is { } d && CloudJson.At(d, "rank") is { } rank)
                items.Add(new CloudLeaderboardItem
                {
                    data = CloudJson.At(d, "data") is { } data ? CloudJson.Json(data) : "",
                    rank = CloudJson.Int(rank),
                    score = CloudJson.Long(CloudJson.At(d, "score")),
                    owner = CloudUserId(),
                });
            return new CloudResultLeaderboard(json, items, -1);
        }, succeeded, failed), Fail(failed));
}
