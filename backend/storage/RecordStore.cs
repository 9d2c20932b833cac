using Dapper;

namespace Backend.Storage;

public sealed record SingletonRow(long Version, string Data, long UpdatedAt);
public sealed record HistoryRow(long Version, long Size, long WrittenAt);
public sealed record SaveSummary(string ProfileId, string Type, long Version, string Data, long UpdatedAt);

/// <summary>Per-user attributes and singleton records, each singleton with its recent versions.</summary>
public sealed class RecordStore(Database db, int historyDepth, int typesPerProfile = int.MaxValue)
{
    /// <summary>A first write of a type the profile would keep beyond its number of singleton types; nothing was stored.</summary>
    public sealed class TooManyTypes(int limit) : Exception($"a profile keeps at most {limit} record types") { public int Limit { get; } = limit; }

    public sealed class VersionMismatch(long stored) : Exception("version mismatch") { public long Stored { get; } = stored; }

    public Task<Dictionary<string, string>> AttributesAsync(string profileId) =>
        db.ReadAsync(async c => (await c.QueryAsync<(string Name, string Value)>(
            "SELECT name, value FROM attributes WHERE profile_id = @profileId ORDER BY name", new { profileId }))
            .ToDictionary(r => r.Name, r => r.Value, StringComparer.Ordinal));

    /// <summary>Sets the given attributes, keeping the others; false (and nothing written) when the profile would exceed <paramref name="maxCount"/>.</summary>
    public Task<bool> SetAttributesAsync(string profileId, IReadOnlyDictionary<string, string> values, int maxCount) =>
        db.WriteAsync(async (c, tx) =>
        {
            await db.LockKeyAsync(c, tx, "attr:" + profileId);
            foreach (var (name, value) in values)
                await c.ExecuteAsync(
                    "INSERT INTO attributes (profile_id, name, value) VALUES (@profileId, @name, @value) ON CONFLICT (profile_id, name) DO UPDATE SET value = excluded.value",
                    new { profileId, name, value }, tx);
            long count = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM attributes WHERE profile_id = @profileId", new { profileId }, tx);
            if (count > maxCount) throw new TooManyAttributes();
            return true;
        });

    public sealed class TooManyAttributes() : Exception("too many attributes");

    public Task<SingletonRow?> ReadSingletonAsync(string profileId, string type) =>
        db.ReadAsync(c => c.QuerySingleOrDefaultAsync<SingletonRow?>(
            "SELECT version AS Version, data AS Data, updated_at AS UpdatedAt FROM singletons WHERE profile_id = @profileId AND type = @type",
            new { profileId, type }));

    /// <summary>
    /// Writes a new version of the record. Writers of one record queue behind each other (also across instances on
    /// PostgreSQL), so two devices of one account never interleave; the version written goes to the history too,
    /// which keeps the current version plus <c>historyDepth</c> before it.
    /// </summary>
    public Task<long> WriteSingletonAsync(string profileId, string type, string data, long expectedVersion, long now) =>
        db.WriteAsync(async (c, tx) =>
        {
            const string Stored = "SELECT version FROM singletons WHERE profile_id = @profileId AND type = @type";
            long stored;
            if (db.IsPostgres)
            {
                // Lock and read in one round trip; the read is its own statement, so it sees what the writer before us committed.
                using var grid = await c.QueryMultipleAsync(Database.LockKeySql + "; " + Stored, new { key = "single:" + profileId + "/" + type, profileId, type }, tx);
                await grid.ReadAsync();
                stored = await grid.ReadSingleOrDefaultAsync<long?>() ?? 0;
            }
            else stored = await c.ExecuteScalarAsync<long?>(Stored, new { profileId, type }, tx) ?? 0;
            if (expectedVersion != -1 && expectedVersion != stored) throw new VersionMismatch(stored);
            long version = stored + 1;
            await c.ExecuteAsync(
                """
                INSERT INTO singletons (profile_id, type, version, data, updated_at) VALUES (@profileId, @type, @version, @data, @now)
                ON CONFLICT (profile_id, type) DO UPDATE SET version = excluded.version, data = excluded.data, updated_at = excluded.updated_at;
                INSERT INTO singleton_history (profile_id, type, version, data, size, written_at) VALUES (@profileId, @type, @version, @data, @size, @now);
                DELETE FROM singleton_history WHERE profile_id = @profileId AND type = @type AND version < @oldest;
                """, new { profileId, type, version, data, size = (long)System.Text.Encoding.UTF8.GetByteCount(data), now, oldest = version - historyDepth }, tx);
            // the first version of a type: the profile has one more type now
            if (version == 1 && await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM singletons WHERE profile_id = @profileId", new { profileId }, tx) > typesPerProfile)
                throw new TooManyTypes(typesPerProfile);
            return version;
        });

    public Task<List<HistoryRow>> HistoryAsync(string profileId, string type) =>
        db.ReadAsync(async c => (await c.QueryAsync<HistoryRow>(
            "SELECT version AS Version, size AS Size, written_at AS WrittenAt FROM singleton_history WHERE profile_id = @profileId AND type = @type ORDER BY version DESC",
            new { profileId, type })).ToList());

    public Task<string?> HistoryDataAsync(string profileId, string type, long version) =>
        db.ReadAsync(c => c.ExecuteScalarAsync<string?>(
            "SELECT data FROM singleton_history WHERE profile_id = @profileId AND type = @type AND version = @version", new { profileId, type, version }));

    public Task<List<SaveSummary>> AllOfTypeAsync(string type) =>
        db.ReadAsync(async c => (await c.QueryAsync<SaveSummary>(
            "SELECT profile_id AS ProfileId, type AS Type, version AS Version, data AS Data, updated_at AS UpdatedAt FROM singletons WHERE type = @type ORDER BY updated_at DESC",
            new { type })).ToList());
}
