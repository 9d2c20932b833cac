/*
 * Collects one profile's rows into a JSON document, or deletes them within one write transaction.
 * Both paths first make sure the analytics tables exist, then look for the profile row, and report
 * a missing one with false or -1. They share two lookups: the database catalogue, which finds the
 * tables tied to a profile, and the analytics links, which lead from the profile to user ids and
 * from those to events. Export writes the tables it knows in sections of their own and passes the
 * others through a generic one, while erase treats both kinds alike.
 */
using System.Data.Common;
using System.Text.Json;
using Backend.Analytics;
using Backend.Storage;
using Dapper;

namespace Backend.Admin;

/// <summary>
/// A player's data on request: everything stored about one profile as one JSON document, or all of it
/// removed. Besides the tables named here, any table with a profile_id column counts as the profile's (so
/// a table added later is erased too, and exported under "other" without columns that hold secrets).
/// Analytics events belong to the profile through the analytics user ids its uploads were linked to.
/// </summary>
public static class PlayerData
{
    /// <summary>
    /// Tables that ExportAsync writes in sections of their own, so that "other" leaves them out. A
    /// name added here without such a section drops that table from the export with no error.
    /// EraseAsync does not look at this list.
    /// </summary>
    static readonly string[] Known = ["devices", "emails", "sessions", "attributes", "singletons", "singleton_history", "leaderboard_scores",
        "user_stats", "currencies", "reset_tokens", "analytics_players"];

    /// <summary>Writes the document; false when there is no such profile.</summary>
    public static async Task<bool> ExportAsync(Database db, AnalyticsIntake intake, string profileId, Stream output, Boards.BoardRules? boards = null)
    {
        boards ??= Boards.BoardRules.None;
        // UsersOfAsync reads analytics_players further down, a table created on first use; without
        // this call the export would fail on a database that has not taken analytics yet.
        await intake.EnsureAsync();
        return await db.ReadAsync(async c =>
        {
            // The nullable type tells a missing row from a timestamp: with a plain long, Dapper
            // would turn "no row" into 0.
            var created = await c.ExecuteScalarAsync<long?>("SELECT created_at FROM profiles WHERE id = @profileId", new { profileId });
            // Leaves before the writer exists, so a missing profile puts nothing into the output
            // stream.
            if (created == null) return false;
            await using var w = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true });
            w.WriteStartObject();
            w.WriteStartObject("profile");
            w.WriteString("id", profileId);
            w.WriteNumber("createdAt", created.Value);
            w.WriteEndObject();

            w.WriteStartObject("identities");
            w.WriteStartArray("devices");
            // Dapper fills tuples by column position, not by name. Here and in the tuple queries
            // below, the SELECT list and the names in the foreach must keep the same order;
            // swapping two columns of one type would mislabel the values without an error.
            foreach (var (anon, bound) in await c.QueryAsync<(string, long)>("SELECT anonymous_id, bound_at FROM devices WHERE profile_id = @profileId ORDER BY bound_at", new { profileId }))
            {
                w.WriteStartObject();
                w.WriteString("anonymousId", anon);
                w.WriteNumber("boundAt", bound);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            // the password hash is a secret: it stays out
            w.WriteStartArray("email");
            foreach (var (address, at) in await c.QueryAsync<(string, long)>("SELECT address, created_at FROM emails WHERE profile_id = @profileId", new { profileId }))
            {
                w.WriteStartObject();
                w.WriteString("address", address);
                w.WriteNumber("attachedAt", at);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();

            // sessions and reset links without their token hashes: even a hash of a secret stays out
            w.WriteStartArray("sessions");
            foreach (var (anon, from, seen) in await c.QueryAsync<(string, long, long)>(
                "SELECT anonymous_id, created_at, last_seen FROM sessions WHERE profile_id = @profileId ORDER BY created_at", new { profileId }))
            {
                w.WriteStartObject();
                w.WriteString("anonymousId", anon);
                w.WriteNumber("createdAt", from);
                w.WriteNumber("lastSeen", seen);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("resetLinks");
            foreach (var (from, until, used) in await c.QueryAsync<(long, long, long?)>(
                "SELECT created_at, expires_at, used_at FROM reset_tokens WHERE profile_id = @profileId ORDER BY created_at", new { profileId }))
            {
                w.WriteStartObject();
                w.WriteNumber("createdAt", from);
                w.WriteNumber("expiresAt", until);
                // An unused link keeps the key with a null value, whereas indexedId under
                // "records" is left out when it is null.
                if (used is { } u) w.WriteNumber("usedAt", u); else w.WriteNull("usedAt");
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("saves");
            foreach (var (type, version, data, updated) in await c.QueryAsync<(string, long, string, long)>(
                "SELECT type, version, data, updated_at FROM singletons WHERE profile_id = @profileId ORDER BY type", new { profileId }))
            {
                w.WriteStartObject();
                w.WriteString("type", type);
                w.WriteNumber("version", version);
                w.WriteNumber("updatedAt", updated);
                WriteJsonOrText(w, "data", data);
                w.WriteStartArray("history");
                // This query runs on the same connection while the outer loop is going. That works
                // because Dapper reads the outer result into memory first; an unbuffered outer
                // query would still hold its reader open here.
                foreach (var (v, d, written) in await c.QueryAsync<(long, string, long)>(
                    "SELECT version, data, written_at FROM singleton_history WHERE profile_id = @profileId AND type = @type ORDER BY version", new { profileId, type }))
                {
                    w.WriteStartObject();
                    w.WriteNumber("version", v);
                    w.WriteNumber("writtenAt", written);
                    WriteJsonOrText(w, "data", d);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartObject("attributes");
            foreach (var (name, value) in await c.QueryAsync<(string, string)>("SELECT name, value FROM attributes WHERE profile_id = @profileId ORDER BY name", new { profileId }))
                w.WriteString(name, value);
            w.WriteEndObject();

            w.WriteStartArray("scores");
            foreach (var (board, score, data, posted) in await c.QueryAsync<(string, long, string, long)>(
                "SELECT board_id, score, data, posted_at FROM leaderboard_scores WHERE profile_id = @profileId ORDER BY board_id", new { profileId }))
            {
                w.WriteStartObject();
                w.WriteString("leaderboard", board);
                // as posted: a board where lower wins keeps its scores negated
                w.WriteNumber("score", boards.FromStored(board, score));
                w.WriteNumber("postedAt", posted);
                WriteJsonOrText(w, "data", data);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartObject("statistics");
            foreach (var (name, value) in await c.QueryAsync<(string, long)>("SELECT name, value FROM user_stats WHERE profile_id = @profileId ORDER BY name", new { profileId }))
                w.WriteNumber(name, value);
            w.WriteEndObject();

            w.WriteStartObject("currencies");
            foreach (var (name, value) in await c.QueryAsync<(string, long)>("SELECT currency, balance FROM currencies WHERE profile_id = @profileId ORDER BY currency", new { profileId }))
                w.WriteNumber(name, value);
            w.WriteEndObject();

            w.WriteStartArray("records");
            // These rows point at the profile through owner_id rather than profile_id, which is
            // why they need a query of their own here and a separate delete in EraseAsync.
            foreach (var (id, type, indexed, version, data, createdAt, updatedAt) in await c.QueryAsync<(string, string, string?, long, string, long, long)>(
                "SELECT id, type, indexed_id, version, data, created_at, updated_at FROM entities WHERE owner_id = @profileId ORDER BY created_at", new { profileId }))
            {
                w.WriteStartObject();
                w.WriteString("id", id);
                w.WriteString("type", type);
                if (indexed != null) w.WriteString("indexedId", indexed);
                w.WriteNumber("version", version);
                w.WriteNumber("createdAt", createdAt);
                w.WriteNumber("updatedAt", updatedAt);
                WriteJsonOrText(w, "data", data);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            // One lookup feeds both the list of ids and the search for events. A profile with no
            // linked ids gets two empty arrays, and no event query is run.
            var users = await AnalyticsIntake.UsersOfAsync(c, null, profileId);
            w.WriteStartArray("analyticsUsers");
            foreach (var u in users) w.WriteStringValue(u);
            w.WriteEndArray();
            w.WriteStartArray("events");
            foreach (var (_, received, body) in await EventsOfAsync(c, null, users))
            {
                w.WriteStartObject();
                w.WriteNumber("receivedAt", received);
                WriteJsonOrText(w, "event", body);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartObject("other");
            // The names arrive sorted and Except keeps their order, so the sections come out in
            // the same order on each export.
            foreach (var table in (await TablesWithProfileAsync(c, db)).Except(Known))
            {
                w.WriteStartArray(table);
                // A table name cannot be a query parameter, so it goes into the text, and
                // TablesWithProfileAsync decides which names get this far. Without a type argument
                // Dapper returns rows that can be read as dictionaries, so the columns need not be
                // known beforehand.
                foreach (IDictionary<string, object?> row in await c.QueryAsync($"SELECT * FROM \"{table}\" WHERE profile_id = @profileId", new { profileId }))
                {
                    w.WriteStartObject();
                    foreach (var (column, value) in row)
                    {
                        if (IsSecret(column)) continue;
                        // The two databases can hand back different CLR types for similar columns,
                        // so integers of several widths are written through long and fractions
                        // through double. What matches no case becomes text in the invariant
                        // culture, so the output does not vary with the machine's settings.
                        switch (value)
                        {
                            case null or DBNull: w.WriteNull(column); break;
                            case long or int or short or byte: w.WriteNumber(column, Convert.ToInt64(value)); break;
                            case double or float or decimal: w.WriteNumber(column, Convert.ToDouble(value)); break;
                            case bool b: w.WriteBoolean(column, b); break;
                            default: w.WriteString(column, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                        }
                    }
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();

            w.WriteEndObject();
            await w.FlushAsync();
            return true;
        });
    }

    /// <summary>Removes the profile and all that belongs to it, its sessions and device bindings included; the number of rows removed, or -1 without such a profile.</summary>
    public static async Task<long> EraseAsync(Database db, AnalyticsIntake intake, string profileId)
    {
        await intake.EnsureAsync();
        // Each statement inside is passed tx, the lookups included, so that they belong to the
        // same transaction. A new statement added here has to take it too.
        return await db.WriteAsync(async (c, tx) =>
        {
            // A profile that is found gives at least 1, for its own row, so callers can tell a
            // missing one by the sign alone.
            if (await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM profiles WHERE id = @profileId", new { profileId }, tx) == 0) return -1L;
            long removed = 0;
            // Has to come before the loop over the tables: that loop empties analytics_players for
            // this profile, and with those links gone its events could no longer be found.
            var events = await EventsOfAsync(c, tx, await AnalyticsIntake.UsersOfAsync(c, tx, profileId));
            // PostgreSQL takes the ids as one array parameter; for SQLite, Dapper expands the list
            // after IN into one parameter per id.
            string byId = db.IsPostgres ? "DELETE FROM events WHERE id = ANY(@ids)" : "DELETE FROM events WHERE id IN @ids";
            // Chunks keep the number of parameters in a statement bounded: 1,200 events go in
            // three deletes of 500, 500 and 200. With no events, no delete is sent.
            foreach (var chunk in events.Select(e => e.Id).Chunk(500))
                removed += await c.ExecuteAsync(byId, new { ids = chunk }, tx);
            // the tables that point at the profile first, the profile last
            foreach (var table in await TablesWithProfileAsync(c, db, tx))
                removed += await c.ExecuteAsync($"DELETE FROM \"{table}\" WHERE profile_id = @profileId", new { profileId }, tx);
            removed += await c.ExecuteAsync("DELETE FROM entities WHERE owner_id = @profileId", new { profileId }, tx);
            removed += await c.ExecuteAsync("DELETE FROM profiles WHERE id = @profileId", new { profileId }, tx);
            return removed;
        });
    }

    /// <summary>The events whose analytics user is one of <paramref name="users"/>, oldest first.</summary>
    static async Task<List<(long Id, long ReceivedAt, string Body)>> EventsOfAsync(DbConnection c, DbTransaction? tx, List<string> users)
    {
        // Keyed by event id, so a user id given twice does not return a row twice.
        var found = new Dictionary<long, (long, long, string)>();
        foreach (var user in users)
        {
            // a text search narrows the rows down; the JSON decides
            string pattern = "%" + (IsPlain(user) ? "\"" + user + "\"" : "\"user\"").Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
            // The pattern may match text in another field: {"user":"x","friend":"ab_1"} is found
            // for ab_1 but dropped, since its user is x. This check also keeps erase from deleting
            // such an event.
            foreach (var (id, received, body) in await c.QueryAsync<(long, long, string)>(
                "SELECT id, received_at, body FROM events WHERE body LIKE @pattern ESCAPE '\\'", new { pattern }, tx))
                if (UserOf(body) == user) found[id] = (id, received, body);
        }
        // Item1 is the event id, so the order follows the ids and not received_at.
        return found.Values.OrderBy(e => e.Item1).ToList();
    }

    // characters no JSON writer escapes: the id appears in the text as it is
    static bool IsPlain(string s) => s.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '.' or '_' or '-');

    /// <summary>
    /// Gives null for a body that is not JSON, is not an object, or has no text under "user", as in
    /// {"user":5}. Null equals no user id, so such an event is neither exported nor erased.
    /// </summary>
    static string? UserOf(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("user", out var u) && u.ValueKind == JsonValueKind.String
                ? u.GetString() : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// Export and erase both rely on this list. A new table is picked up only if it has a column
    /// named profile_id and its own name consists of lowercase ASCII letters, digits and
    /// underscores.
    /// </summary>
    static async Task<List<string>> TablesWithProfileAsync(DbConnection c, Database db, DbTransaction? tx = null)
    {
        // PostgreSQL is asked for the current schema only; SQLite has no information_schema, so
        // its table list is joined with the columns of each table.
        var names = db.IsPostgres
            ? await c.QueryAsync<string>("SELECT table_name FROM information_schema.columns WHERE table_schema = current_schema() AND column_name = 'profile_id'", transaction: tx)
            : await c.QueryAsync<string>("SELECT m.name FROM sqlite_master m JOIN pragma_table_info(m.name) p WHERE m.type = 'table' AND p.name = 'profile_id'", transaction: tx);
        // names come from the store's own catalogue; only plain ones are put into a statement
        return names.Where(n => n.All(ch => char.IsAsciiLetterLower(ch) || char.IsAsciiDigit(ch) || ch == '_')).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Matches any part of the name, so a harmless token_count would be left out as well. It guards
    /// the "other" section only; the sections written by hand choose their columns in the SQL.
    /// </summary>
    static bool IsSecret(string column) =>
        column.Contains("hash", StringComparison.OrdinalIgnoreCase) || column.Contains("password", StringComparison.OrdinalIgnoreCase)
        || column.Contains("secret", StringComparison.OrdinalIgnoreCase) || column.Contains("token", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Stored text that parses is embedded as JSON, so {"a":1} becomes a nested object and 12 a
    /// number, while hello stays a string.
    /// </summary>
    static void WriteJsonOrText(Utf8JsonWriter w, string name, string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            // The name is written only after parsing has succeeded; written earlier, it would
            // appear a second time when the catch writes the text.
            w.WritePropertyName(name);
            doc.RootElement.WriteTo(w);
        }
        catch (JsonException) { w.WriteString(name, text); }
    }
}
