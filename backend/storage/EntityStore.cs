/*
 * Keeps shared records in the entities table, guarding changes with ownership, version numbers,
 * expiry times and optional quotas per owner. Updates and deletes follow one path inside a single
 * transaction: lock, read the live row, let Check judge it, then change it. The locks make writers
 * of one owner or record wait for each other on PostgreSQL; on SQLite the single writer already
 * does. Expired rows are hidden from reads at once but stay stored, and count towards the quota,
 * until PurgeExpiredAsync deletes them.
 */
using System.Text;
using Dapper;

namespace Backend.Storage;

public sealed record EntityRow(string Id, string Type, string OwnerId, string? IndexedId, long Version, string Data, long CreatedAt, long UpdatedAt);

/// <summary>Shared (global) records: anyone reads, only the owner changes or deletes.</summary>
public sealed class EntityStore(Database db)
{
    public enum Change { Done, Missing, NotOwner, VersionMismatch }

    /// <summary>
    /// Dapper builds EntityRow through its constructor, so the aliases must keep the names and
    /// order of that record's parameters.
    /// </summary>
    const string Columns = "id AS Id, type AS Type, owner_id AS OwnerId, indexed_id AS IndexedId, version AS Version, data AS Data, created_at AS CreatedAt, updated_at AS UpdatedAt";
    const string Live = "(expires_at IS NULL OR expires_at > @now)";

    /// <summary>What one owner may keep: records, and characters of their data over all of them.</summary>
    public sealed record Quota(int Records, long Chars);

    /// <summary>The owner is at its quota; nothing was stored.</summary>
    public sealed class QuotaExceeded(string what) : Exception(what);

    /// <summary>
    /// A null quota skips the check and a null expiresAt keeps the record until it is deleted.
    /// QuotaExceeded thrown inside the write rolls it back.
    /// </summary>
    public Task<EntityRow> CreateAsync(string type, string ownerId, string? indexedId, string data, long? expiresAt, long now, Quota? quota = null) =>
        db.WriteAsync(async (c, tx) =>
        {
            await db.LockKeyAsync(c, tx, "owner:" + ownerId); // the quota check and the insert as one, across instances
            if (quota != null) await CheckQuotaAsync(c, tx, ownerId, quota, 1, data.Length);
            var row = new EntityRow(Ids.New(), type, ownerId, indexedId, 1, data, now, now);
            await c.ExecuteAsync(
                "INSERT INTO entities (id, type, owner_id, indexed_id, version, data, created_at, updated_at, expires_at, size) VALUES (@Id, @Type, @OwnerId, @IndexedId, 1, @Data, @CreatedAt, @UpdatedAt, @expiresAt, @size)",
                new { row.Id, row.Type, row.OwnerId, row.IndexedId, row.Data, row.CreatedAt, row.UpdatedAt, expiresAt, size = (long)data.Length }, tx);
            return row;
        });

    /// <summary>Refuses a change that would take the owner past its quota: <paramref name="moreRecords"/> and <paramref name="moreChars"/> on top of what it keeps (expired records count until they are purged).</summary>
    static async Task CheckQuotaAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string ownerId, Quota quota, int moreRecords, long moreChars)
    {
        // An owner with no rows would get a null sum, hence the COALESCE to 0.
        var (records, chars) = await c.QuerySingleAsync<(long, long)>(
            "SELECT COUNT(*), COALESCE(SUM(size), 0) FROM entities WHERE owner_id = @ownerId", new { ownerId }, tx);
        // Reaching the limit is allowed: with a quota of 10, 9 records plus 1 passes, while 10
        // plus 1 throws.
        if (records + moreRecords > quota.Records) throw new QuotaExceeded($"a profile keeps at most {quota.Records} global records");
        if (chars + moreChars > quota.Chars) throw new QuotaExceeded($"a profile's global records hold at most {quota.Chars} characters of data");
    }

    /// <summary>Deletes records whose time to live ran out before <paramref name="now"/>.</summary>
    public Task<int> PurgeExpiredAsync(long now) =>
        db.WriteAsync((c, tx) => c.ExecuteAsync("DELETE FROM entities WHERE expires_at IS NOT NULL AND expires_at <= @now", new { now }, tx));

    /// <summary>
    /// An expired record gives null, just like an unknown id.
    /// </summary>
    public Task<EntityRow?> GetAsync(string id, long now) =>
        db.ReadAsync(c => c.QuerySingleOrDefaultAsync<EntityRow?>($"SELECT {Columns} FROM entities WHERE id = @id AND {Live}", new { id, now }));

    /// <summary>
    /// On a refusal the second value is the row as it stands, or null when Missing, so the caller
    /// can see the current version.
    /// </summary>
    public Task<(Change, EntityRow?)> UpdateAsync(string id, string ownerId, string data, long expectedVersion, long now, Quota? quota = null) =>
        db.WriteAsync(async (c, tx) =>
        {
            // The owner's lock comes before the record's; taking them in differing orders could
            // deadlock two updates.
            await db.LockKeyAsync(c, tx, "owner:" + ownerId);
            await db.LockKeyAsync(c, tx, "entity:" + id);
            // Read only after the locks, so the version checked here is still the stored one when
            // the UPDATE below runs.
            var row = await c.QuerySingleOrDefaultAsync<EntityRow?>($"SELECT {Columns} FROM entities WHERE id = @id AND {Live}", new { id, now }, tx);
            var refusal = Check(row, ownerId, expectedVersion);
            if (refusal != Change.Done) return (refusal, row);
            // Only growth is checked, and only the difference: going from 100 to 130 characters
            // asks for 30 more. An owner already over quota can therefore still shrink a record.
            if (quota != null && data.Length > row!.Data.Length) await CheckQuotaAsync(c, tx, ownerId, quota, 0, data.Length - row.Data.Length);
            var updated = row! with { Version = row.Version + 1, Data = data, UpdatedAt = now };
            // The expiry is left as it was, so an update does not prolong a record's life.
            await c.ExecuteAsync("UPDATE entities SET version = @Version, data = @Data, updated_at = @UpdatedAt, size = @size WHERE id = @Id",
                new { updated.Version, updated.Data, updated.UpdatedAt, updated.Id, size = (long)data.Length }, tx);
            return (Change.Done, updated);
        });

    public Task<Change> DeleteAsync(string id, string ownerId, long expectedVersion, long now) =>
        db.WriteAsync(async (c, tx) =>
        {
            // No owner lock is needed, since a delete can only lower what the quota counts.
            await db.LockKeyAsync(c, tx, "entity:" + id);
            var row = await c.QuerySingleOrDefaultAsync<EntityRow?>($"SELECT {Columns} FROM entities WHERE id = @id AND {Live}", new { id, now }, tx);
            var refusal = Check(row, ownerId, expectedVersion);
            if (refusal == Change.Done) await c.ExecuteAsync("DELETE FROM entities WHERE id = @id", new { id }, tx);
            return refusal;
        });

    /// <summary>
    /// The order decides the answer: a stranger gets NotOwner even with the right version. An
    /// expectedVersion of -1 accepts any version; otherwise expecting 3 when the row is at 4 gives
    /// VersionMismatch.
    /// </summary>
    static Change Check(EntityRow? row, string ownerId, long expectedVersion) =>
        row == null ? Change.Missing
        : row.OwnerId != ownerId ? Change.NotOwner
        : expectedVersion != -1 && expectedVersion != row.Version ? Change.VersionMismatch
        : Change.Done;

    /// <summary>Lists records matching every given field. The fields and the order come from a fixed set, never from request text.</summary>
    public Task<List<EntityRow>> ListAsync(string? type, string? ownerId, string? indexedId, EntityOrder order, int max, long now) =>
        db.ReadAsync(async c =>
        {
            var sql = new StringBuilder($"SELECT {Columns} FROM entities WHERE {Live}");
            // A null argument drops its filter rather than matching null columns; with all three
            // null, every live record qualifies, up to max.
            if (type != null) sql.Append(" AND type = @type");
            if (ownerId != null) sql.Append(" AND owner_id = @ownerId");
            if (indexedId != null) sql.Append(" AND indexed_id = @indexedId");
            // The id breaks ties between equal timestamps, keeping the order repeatable;
            // CreatedAsc takes the default branch.
            sql.Append(order switch
            {
                EntityOrder.CreatedDesc => " ORDER BY created_at DESC, id",
                EntityOrder.UpdatedAsc => " ORDER BY updated_at, id",
                EntityOrder.UpdatedDesc => " ORDER BY updated_at DESC, id",
                _ => " ORDER BY created_at, id",
            });
            sql.Append(" LIMIT @max");
            return (await c.QueryAsync<EntityRow>(sql.ToString(), new { type, ownerId, indexedId, max, now })).ToList();
        });
}

public enum EntityOrder { CreatedAsc, CreatedDesc, UpdatedAsc, UpdatedDesc }
