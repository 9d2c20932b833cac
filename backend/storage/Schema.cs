using Dapper;

namespace Backend.Storage;

/// <summary>Creates the tables and brings an older store up to date, one numbered step at a time.</summary>
public static class Schema
{
    // {id} is an auto-numbered key, {big} a 64-bit integer; everything else reads the same on both databases.
    static readonly string[] Steps =
    {
        """
        CREATE TABLE profiles (id TEXT PRIMARY KEY, created_at {big} NOT NULL);
        CREATE TABLE devices (anonymous_id TEXT PRIMARY KEY, profile_id TEXT NOT NULL REFERENCES profiles(id), bound_at {big} NOT NULL);
        CREATE INDEX devices_profile ON devices(profile_id);
        CREATE TABLE emails (email TEXT PRIMARY KEY, address TEXT NOT NULL, profile_id TEXT NOT NULL UNIQUE REFERENCES profiles(id),
            password_hash TEXT NOT NULL, created_at {big} NOT NULL);
        CREATE TABLE sessions (token_hash TEXT PRIMARY KEY, profile_id TEXT NOT NULL REFERENCES profiles(id), anonymous_id TEXT NOT NULL,
            created_at {big} NOT NULL, last_seen {big} NOT NULL);
        CREATE INDEX sessions_seen ON sessions(last_seen);
        CREATE TABLE attributes (profile_id TEXT NOT NULL REFERENCES profiles(id), name TEXT NOT NULL, value TEXT NOT NULL,
            PRIMARY KEY (profile_id, name));
        CREATE TABLE singletons (profile_id TEXT NOT NULL REFERENCES profiles(id), type TEXT NOT NULL, version {big} NOT NULL,
            data TEXT NOT NULL, updated_at {big} NOT NULL, PRIMARY KEY (profile_id, type));
        CREATE TABLE singleton_history (profile_id TEXT NOT NULL, type TEXT NOT NULL, version {big} NOT NULL, data TEXT NOT NULL,
            size {big} NOT NULL, written_at {big} NOT NULL, PRIMARY KEY (profile_id, type, version));
        CREATE TABLE entities (id TEXT PRIMARY KEY, type TEXT NOT NULL, owner_id TEXT NOT NULL, indexed_id TEXT, version {big} NOT NULL,
            data TEXT NOT NULL, created_at {big} NOT NULL, updated_at {big} NOT NULL, expires_at {big});
        CREATE INDEX entities_type ON entities(type, created_at);
        CREATE INDEX entities_owner ON entities(owner_id, created_at);
        CREATE INDEX entities_indexed ON entities(indexed_id, created_at);
        CREATE TABLE leaderboard_scores (board_id TEXT NOT NULL, profile_id TEXT NOT NULL, score {big} NOT NULL, data TEXT NOT NULL,
            posted_at {big} NOT NULL, PRIMARY KEY (board_id, profile_id));
        CREATE INDEX leaderboard_order ON leaderboard_scores(board_id, score DESC, posted_at);
        CREATE TABLE global_stats (name TEXT PRIMARY KEY, value {big} NOT NULL);
        CREATE TABLE user_stats (profile_id TEXT NOT NULL, name TEXT NOT NULL, value {big} NOT NULL, PRIMARY KEY (profile_id, name));
        CREATE TABLE currencies (profile_id TEXT NOT NULL, currency TEXT NOT NULL, balance {big} NOT NULL, PRIMARY KEY (profile_id, currency));
        CREATE TABLE reset_tokens (token_hash TEXT PRIMARY KEY, profile_id TEXT NOT NULL, created_at {big} NOT NULL,
            expires_at {big} NOT NULL, used_at {big});
        CREATE TABLE events (id {id}, received_at {big} NOT NULL, app_id TEXT NOT NULL, name TEXT NOT NULL, body TEXT NOT NULL);
        """,
        // the whole ranking order, so a page and a rank are read from the index alone, never sorted
        """
        CREATE INDEX leaderboard_rank ON leaderboard_scores(board_id, score DESC, posted_at, profile_id);
        DROP INDEX leaderboard_order;
        """,
        // Devices remember whether an e-mail sign-in bound them (a reset or a detach unbinds those); sessions can be
        // ended with a reason the next call hears; sign-in attempts and other per-address counts live in the store,
        // so every instance and every restart sees the same figures. Before this step only an e-mail sign-in moved
        // a device after its profile was made, so a later binding time marks one. A record's size stands beside
        // it in an index, so a profile's total is summed without reading the records.
        """
        ALTER TABLE devices ADD COLUMN via_email INTEGER NOT NULL DEFAULT 0;
        UPDATE devices SET via_email = 1 WHERE bound_at <> (SELECT created_at FROM profiles WHERE profiles.id = devices.profile_id);
        ALTER TABLE sessions ADD COLUMN ended_at {big};
        ALTER TABLE sessions ADD COLUMN end_reason INTEGER;
        CREATE INDEX sessions_profile ON sessions(profile_id);
        CREATE TABLE login_guard (account TEXT NOT NULL, address TEXT NOT NULL, attempts {big} NOT NULL, window_start {big} NOT NULL,
            locked_until {big} NOT NULL, lockouts {big} NOT NULL, last_at {big} NOT NULL, PRIMARY KEY (account, address));
        CREATE INDEX login_guard_seen ON login_guard(last_at);
        CREATE TABLE counters (key TEXT NOT NULL, window_start {big} NOT NULL, amount {big} NOT NULL, PRIMARY KEY (key, window_start));
        CREATE INDEX counters_window ON counters(window_start);
        CREATE INDEX events_received ON events(received_at);
        ALTER TABLE entities ADD COLUMN size {big} NOT NULL DEFAULT 0;
        UPDATE entities SET size = LENGTH(data);
        CREATE INDEX entities_owner_size ON entities(owner_id, size);
        CREATE INDEX entities_expiry ON entities(expires_at);
        CREATE INDEX leaderboard_profile ON leaderboard_scores(profile_id);
        CREATE INDEX reset_tokens_expiry ON reset_tokens(expires_at);
        """,
    };

    /// <summary>
    /// Steps[0] is version 1, so the number of steps is also the newest version number.
    /// </summary>
    public static int Latest => Steps.Length;

    public static async Task UpgradeAsync(Database db)
    {
        await db.WriteAsync(async (c, tx) =>
        {
            if (db.IsPostgres) await c.ExecuteAsync("SELECT pg_advisory_xact_lock(7130013)", transaction: tx); // one instance upgrades, the others wait
            await c.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", transaction: tx);
            int? current = await c.ExecuteScalarAsync<int?>("SELECT MAX(version) FROM schema_version", transaction: tx);
            int have = current ?? 0;
            if (have > Steps.Length)
                throw new BackendStartException($"the store was written by a newer service (schema {have}, this one knows {Steps.Length})");
            for (int v = have; v < Steps.Length; v++)
            {
                string sql = Steps[v]
                    .Replace("{id}", db.IsPostgres ? "BIGSERIAL PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT")
                    .Replace("{big}", db.IsPostgres ? "BIGINT" : "INTEGER");
                await c.ExecuteAsync(sql, transaction: tx);
                await c.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@v)", new { v = v + 1 }, tx);
            }
        });
    }
}
