using System.Data.Common;

namespace Backend.Storage;

/// <summary>
/// The tables an area keeps of its own, created on first use so that they need no step in the shared schema:
/// once per process, under the database's schema lock for the area, since instances starting side by side on
/// one PostgreSQL database must not race to create them (two concurrent CREATE TABLE IF NOT EXISTS of one
/// table can fail there). The creator gets the type of 64-bit columns.
/// </summary>
public sealed class AreaTables(Database db, string area, Func<DbConnection, DbTransaction, string, Task> create)
{
    readonly SemaphoreSlim _ready = new(1, 1);
    volatile bool _created;

    public async Task EnsureAsync()
    {
        if (_created) return;
        await _ready.WaitAsync();
        try
        {
            if (_created) return;
            string big = db.IsPostgres ? "BIGINT" : "INTEGER";
            await db.WriteAsync(async (c, tx) =>
            {
                await db.LockKeyAsync(c, tx, "schema:" + area);
                await create(c, tx, big);
            });
            _created = true;
        }
        finally { _ready.Release(); }
    }
}
