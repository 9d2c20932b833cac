using Dapper;

namespace Backend.Storage;

public sealed record SingletonRow(long Version, string Data, long UpdatedAt);
/// <summary>
/// Size is the UTF-8 byte count of the data, not its length in characters.
/// </summary>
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

    static readonly Statement ReadSingleton = new(
        "SELECT version, data, updated_at FROM singletons WHERE profile_id = @profileId AND type = @type", "@profileId", "@type");

    public Task<SingletonRow?> ReadSingletonAsync(string profileId, string type) =>
        db.ReadAsync(async c =>
        {
            using var q = db.Prepare(c, null, ReadSingleton, profileId, type);
            await using var r = await q.Command.ExecuteReaderAsync();
            return await r.ReadAsync() ? new SingletonRow(r.GetInt64(0), r.GetString(1), r.GetInt64(2)) : null;
        });

    // The version check is the upsert's own condition: a new record is inserted only when the caller expects none
    // (-1 or 0), an existing one is updated only when the caller expects any (-1) or exactly the stored version,
    // and RETURNING answers the new version, or no row at all when the version did not match. (A caller naming a
    // version must still reach the update, which only a conflicting insert does: hence the EXISTS, which the
    // common -1 never evaluates.)
    const string Upsert = """
        INSERT INTO singletons (profile_id, type, version, data, updated_at)
        SELECT @profileId, @type, 1, @data, @now
        WHERE @expected IN (-1, 0) OR EXISTS (SELECT 1 FROM singletons WHERE profile_id = @profileId AND type = @type)
        ON CONFLICT (profile_id, type) DO UPDATE SET version = singletons.version + 1, data = excluded.data, updated_at = excluded.updated_at
        WHERE @expected = -1 OR singletons.version = @expected
        RETURNING version
        """;

    static readonly Statement SqliteUpsert = new(Upsert, "@profileId", "@type", "@data", "@now", "@expected");
    static readonly Statement SqliteHistory = new("""
        INSERT INTO singleton_history (profile_id, type, version, data, size, written_at) VALUES (@profileId, @type, @version, @data, @size, @now);
        DELETE FROM singleton_history WHERE profile_id = @profileId AND type = @type AND version < @oldest;
        """, "@profileId", "@type", "@version", "@data", "@size", "@now", "@oldest");
    // PostgreSQL takes the upsert, the history and the trim as one statement, so a write is one round trip; the
    // upsert's row lock queues writers of one record behind each other, across instances too.
    static readonly Statement PostgresWrite = new($"""
        WITH up AS ({Upsert}),
        kept AS (INSERT INTO singleton_history (profile_id, type, version, data, size, written_at) SELECT @profileId, @type, version, @data, @size, @now FROM up),
        trimmed AS (DELETE FROM singleton_history WHERE profile_id = @profileId AND type = @type AND version < (SELECT version FROM up) - @depth)
        SELECT version FROM up
        """, "@profileId", "@type", "@data", "@now", "@expected", "@size", "@depth");
    static readonly Statement StoredVersion = new("SELECT version FROM singletons WHERE profile_id = @profileId AND type = @type", "@profileId", "@type");

    /// <summary>
    /// Writes a new version of the record. Writers of one record queue behind each other (also across instances on
    /// PostgreSQL), so two devices of one account never interleave; the version written goes to the history too,
    /// which keeps the current version plus <c>historyDepth</c> before it.
    /// </summary>
    public Task<long> WriteSingletonAsync(string profileId, string type, string data, long expectedVersion, long now) =>
        db.WriteAsync(async (c, tx) =>
        {
            long size = System.Text.Encoding.UTF8.GetByteCount(data);
            long? written;
            if (db.IsPostgres)
            {
                using var q = db.Prepare(c, tx, PostgresWrite, profileId, type, data, now, expectedVersion, size, (long)historyDepth);
                written = (long?)await q.Command.ExecuteScalarAsync();
            }
            else
            {
                using (var q = db.Prepare(c, tx, SqliteUpsert, profileId, type, data, now, expectedVersion))
                    written = (long?)await q.Command.ExecuteScalarAsync();
                if (written is long v)
                {
                    using var h = db.Prepare(c, tx, SqliteHistory, profileId, type, v, data, size, now, v - historyDepth);
                    await h.Command.ExecuteNonQueryAsync();
                }
            }
            if (written is not long version)
            {
                // nothing was written: say what is stored
                using var s = db.Prepare(c, tx, StoredVersion, profileId, type);
                throw new VersionMismatch((long?)await s.Command.ExecuteScalarAsync() ?? 0);
            }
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
