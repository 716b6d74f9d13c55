using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tavrolo.Backend.Storage;

/// <summary>A connection that keeps its prepared statements: the same SQL text gets the same command back, with the
/// parameters of its last use for the caller to set or replace.</summary>
internal interface IStatementCache
{
    DbCommand Command(string sql);
}

/// <summary>
/// A SQLite connection owned by one user at a time (the writer thread, or one reader lease) that keeps a prepared
/// command per statement text, so the few statements the backend runs are compiled once per connection.
/// </summary>
internal sealed class CachingSqliteConnection(string connectionString) : SqliteConnection(connectionString), IStatementCache
{
    // More distinct texts than the store has statements would mean texts are built per call; stop keeping them then.
    private const int MaxStatements = 64;

    private readonly Dictionary<string, KeptCommand> _commands = new(StringComparer.Ordinal);

    public DbCommand Command(string sql)
    {
        if (_commands.TryGetValue(sql, out var kept))
        {
            return kept;
        }

        if (_commands.Count >= MaxStatements)
        {
            var command = CreateCommand();
            command.CommandText = sql;
            return command;
        }

        kept = new KeptCommand { Connection = this, CommandText = sql };
        _commands.Add(sql, kept);
        return kept;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            foreach (var command in _commands.Values)
            {
                command.Release();
            }

            _commands.Clear();
        }

        base.Dispose(disposing);
    }

    /// <summary>A command whose Dispose after each use keeps its prepared statements; only the connection releases it.</summary>
    private sealed class KeptCommand : SqliteCommand
    {
        private bool _releasing;

        public void Release()
        {
            _releasing = true;
            Dispose();
        }

        protected override void Dispose(bool disposing)
        {
            if (_releasing)
            {
                base.Dispose(disposing);
            }
        }
    }
}

/// <summary>The parameters of a command, which may be a kept one that still has those of its last use.</summary>
internal static class CommandParameters
{
    /// <summary>The same names in the same order take the new values, as the provider means a command to be used
    /// again; any other command gets its parameters afresh.</summary>
    public static void Set(DbCommand command, (string Name, object? Value)[] args)
    {
        var parameters = command.Parameters;
        if (SameNames(parameters, args))
        {
            for (var i = 0; i < args.Length; i++)
            {
                parameters[i].Value = args[i].Value ?? DBNull.Value;
            }

            return;
        }

        parameters.Clear();
        foreach (var (name, value) in args)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            parameters.Add(parameter);
        }
    }

    private static bool SameNames(DbParameterCollection parameters, (string Name, object? Value)[] args)
    {
        if (parameters.Count != args.Length) return false;
        for (var i = 0; i < args.Length; i++)
        {
            if (!string.Equals(parameters[i].ParameterName, args[i].Name, StringComparison.Ordinal)) return false;
        }

        return true;
    }
}
