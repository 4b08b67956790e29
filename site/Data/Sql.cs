using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace BriskWrapper.Site.Data;

/// <summary>
/// Small helpers over parameterised SQLite commands; values always travel as parameters. On a
/// connection that keeps its statements (the site's writer), each SQL text is prepared once and
/// its command reused with new parameters, since preparing costs about as much as running.
/// </summary>
public static class Sql
{
    private static readonly ConditionalWeakTable<SqliteConnection, Dictionary<string, SqliteCommand>> _kept = new();

    /// <summary>Keeps the prepared commands of a connection used by one thread at a time, until <see cref="ForgetStatements"/>.</summary>
    public static void KeepStatements(SqliteConnection connection) => _kept.AddOrUpdate(connection, new Dictionary<string, SqliteCommand>());

    public static void ForgetStatements(SqliteConnection connection)
    {
        if (_kept.TryGetValue(connection, out var commands))
        {
            foreach (var command in commands.Values)
            {
                command.Dispose();
            }
            _kept.Remove(connection);
        }
    }

    public static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string name, object? value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }
        return command;
    }

    public static int Exec(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string name, object? value)[] parameters) =>
        Run(connection, transaction, sql, parameters, c => c.ExecuteNonQuery());

    public static long Long(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string name, object? value)[] parameters) =>
        Run(connection, transaction, sql, parameters, c =>
        {
            var value = c.ExecuteScalar();
            return value is null or DBNull ? 0 : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
        });

    public static List<T> Rows<T>(SqliteConnection connection, SqliteTransaction? transaction, string sql, Func<SqliteDataReader, T> map, params (string name, object? value)[] parameters) =>
        Run(connection, transaction, sql, parameters, c =>
        {
            using var reader = c.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read())
            {
                rows.Add(map(reader));
            }
            return rows;
        });

    private static T Run<T>(SqliteConnection connection, SqliteTransaction? transaction, string sql, (string name, object? value)[] parameters, Func<SqliteCommand, T> run)
    {
        if (!_kept.TryGetValue(connection, out var commands))
        {
            using var command = Command(connection, transaction, sql, parameters);
            return run(command);
        }
        if (!commands.TryGetValue(sql, out var kept))
        {
            kept = connection.CreateCommand();
            kept.CommandText = sql;
            commands[sql] = kept;
        }
        kept.Transaction = transaction;
        kept.Parameters.Clear();
        foreach (var (name, value) in parameters)
        {
            kept.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }
        return run(kept);
    }

    public static string Text(SqliteDataReader reader, string column)
    {
        var ordinal = reader.GetOrdinal(column);
        return reader.IsDBNull(ordinal) ? "" : reader.GetString(ordinal);
    }

    public static string? NullableText(SqliteDataReader reader, string column)
    {
        var ordinal = reader.GetOrdinal(column);
        return reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);
    }

    public static long Int(SqliteDataReader reader, string column)
    {
        var ordinal = reader.GetOrdinal(column);
        return reader.IsDBNull(ordinal) ? 0 : reader.GetInt64(ordinal);
    }
}
