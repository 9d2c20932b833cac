using System.Data.Common;

namespace Backend.Storage;

/// <summary>
/// A statement the store runs again and again, with the names of its parameters in the order the values come.
/// On SQLite each connection compiles it once and keeps the command (<see cref="Database.Prepare"/>); on
/// PostgreSQL the driver keeps it prepared on each pooled connection (Max Auto Prepare).
/// </summary>
public sealed class Statement(string sql, params string[] parameters)
{
    public string Sql { get; } = sql;
    public IReadOnlyList<string> Parameters { get; } = parameters;
}

/// <summary>A <see cref="Statement"/> on one connection with its values set, to be run once; disposing it keeps a kept command.</summary>
public readonly struct PreparedCommand(DbCommand command, bool owned) : IDisposable
{
    public DbCommand Command => command;

    public void Dispose()
    {
        if (owned) command.Dispose();
    }
}
