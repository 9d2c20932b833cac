using Backend.Storage;
using Dapper;

namespace Backend.Ads;

/// <summary>What one campaign did: fills handed out, and impressions, completions and clicks counted.</summary>
public sealed record AdCounts(string Campaign, long Fills, long Impressions, long Completions, long Clicks);

/// <summary>
/// Every fill the ad network handed out and what became of it. A beacon counts only for a fill we issued and
/// only once (clicks once per fill too), so a replayed or made-up beacon changes nothing. A device id is kept
/// only for fills that came with consent.
/// </summary>
public sealed class AdStore(Database db)
{
    // the area keeps its own tables, created on first use, so they need no step in the shared schema
    Task EnsureAsync() => _tables.EnsureAsync();

    readonly AreaTables _tables = new(db, "ad_fills", async (c, tx, big) =>
    {
        await c.ExecuteAsync($"""
            CREATE TABLE IF NOT EXISTS ad_fills (ad_id TEXT PRIMARY KEY, campaign TEXT NOT NULL, placement TEXT NOT NULL,
                game_id TEXT NOT NULL, device_id TEXT, consent INTEGER NOT NULL, created_at {big} NOT NULL,
                impression_at {big}, complete_at {big}, clicked_at {big})
            """, transaction: tx);
        await c.ExecuteAsync("CREATE INDEX IF NOT EXISTS ad_fills_device ON ad_fills (device_id)", transaction: tx);
    });

    public async Task AddFillAsync(string adId, string campaign, string placement, string gameId, string? deviceId, bool consent, long now)
    {
        await EnsureAsync();
        await db.WriteAsync((c, tx) => c.ExecuteAsync(
            "INSERT INTO ad_fills (ad_id, campaign, placement, game_id, device_id, consent, created_at) VALUES (@adId, @campaign, @placement, @gameId, @deviceId, @consent, @now)",
            new { adId, campaign, placement, gameId, deviceId = consent ? deviceId : null, consent = consent ? 1 : 0, now }, tx));
    }

    /// <summary>Fills so far per campaign, for this device when one is known, else for everyone.</summary>
    public async Task<Dictionary<string, long>> FillsPerCampaignAsync(string? deviceId)
    {
        await EnsureAsync();
        return await db.ReadAsync(async c =>
        {
            var rows = deviceId == null
                ? await c.QueryAsync<(string, long)>("SELECT campaign, COUNT(*) FROM ad_fills GROUP BY campaign")
                : await c.QueryAsync<(string, long)>("SELECT campaign, COUNT(*) FROM ad_fills WHERE device_id = @deviceId GROUP BY campaign", new { deviceId });
            return rows.ToDictionary(r => r.Item1, r => r.Item2, StringComparer.Ordinal);
        });
    }

    /// <summary>Counts a beacon; false when it names no fill of ours or was counted before.</summary>
    public async Task<bool> CountAsync(string kind, string adId, long now)
    {
        string? sql = kind switch
        {
            "impression" => "UPDATE ad_fills SET impression_at = @now WHERE ad_id = @adId AND impression_at IS NULL",
            // a completion without an impression is not a view that happened
            "complete" => "UPDATE ad_fills SET complete_at = @now WHERE ad_id = @adId AND complete_at IS NULL AND impression_at IS NOT NULL",
            "click" => "UPDATE ad_fills SET clicked_at = @now WHERE ad_id = @adId AND clicked_at IS NULL AND impression_at IS NOT NULL",
            _ => null,
        };
        if (sql == null) return false;
        await EnsureAsync();
        return await db.WriteAsync(async (c, tx) => await c.ExecuteAsync(sql, new { adId, now }, tx) == 1);
    }

    public async Task<List<AdCounts>> CountsAsync()
    {
        await EnsureAsync();
        return await db.ReadAsync(async c => (await c.QueryAsync<(string, long, long, long, long)>("""
            SELECT campaign, COUNT(*), COUNT(impression_at), COUNT(complete_at), COUNT(clicked_at)
            FROM ad_fills GROUP BY campaign ORDER BY campaign
            """)).Select(r => new AdCounts(r.Item1, r.Item2, r.Item3, r.Item4, r.Item5)).ToList());
    }

    /// <summary>The device ids kept with fills (tests of the consent rule, and anyone auditing the store).</summary>
    public async Task<List<string?>> DeviceIdsAsync()
    {
        await EnsureAsync();
        return await db.ReadAsync(async c => (await c.QueryAsync<string?>("SELECT device_id FROM ad_fills ORDER BY created_at")).ToList());
    }
}
