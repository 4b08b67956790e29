using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace BriskWrapper.Site.Data;

/// <summary>
/// Small helpers over parameterised SQLite commands; values always travel as parameters. On a
/// connection that keeps its statements (the site's writer), each SQL text is prepared once and
/// kept, since preparing costs about as much as running: a single statement run by
/// <see cref="Exec"/> or <see cref="Long"/> is kept as SQLite's own prepared statement, its
/// parameter slots looked up once, values bound straight into it and its one value read without
/// a reader (the command and reader objects cost the writer about as much as SQLite itself); other
/// texts keep a reused command.
/// </summary>
public static class Sql
{
    private static readonly ConditionalWeakTable<SqliteConnection, KeptStatements> _kept = new();

    /// <summary>Keeps the prepared statements of a connection used by one thread at a time, until <see cref="ForgetStatements"/>.</summary>
    public static void KeepStatements(SqliteConnection connection) => _kept.AddOrUpdate(connection, new KeptStatements(connection));

    public static void ForgetStatements(SqliteConnection connection)
    {
        if (_kept.TryGetValue(connection, out var kept))
        {
            kept.Dispose();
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

    /// <summary>Runs the statements; the rows they changed (-1 when none of them changes data).</summary>
    public static int Exec(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string name, object? value)[] parameters)
    {
        if (_kept.TryGetValue(connection, out var kept) && kept.Statement(sql, parameters) is { } statement)
        {
            return statement.Exec(parameters);
        }
        return Run(connection, transaction, sql, parameters, c => c.ExecuteNonQuery());
    }

    /// <summary>The first column of the first row as a number; 0 when there is no row or it is NULL.</summary>
    public static long Long(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string name, object? value)[] parameters)
    {
        if (_kept.TryGetValue(connection, out var kept) && kept.Statement(sql, parameters) is { } statement)
        {
            return statement.Long(parameters);
        }
        return Run(connection, transaction, sql, parameters, c =>
        {
            var value = c.ExecuteScalar();
            return value is null or DBNull ? 0 : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
        });
    }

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
        if (!_kept.TryGetValue(connection, out var statements))
        {
            using var command = Command(connection, transaction, sql, parameters);
            return run(command);
        }
        var kept = statements.Command(sql);
        kept.Transaction = transaction;
        kept.Parameters.Clear();
        foreach (var (name, value) in parameters)
        {
            kept.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }
        return run(kept);
    }

    /// <summary>The statements and commands one connection keeps, by SQL text.</summary>
    private sealed class KeptStatements(SqliteConnection connection) : IDisposable
    {
        private readonly Dictionary<string, RawStatement?> _statements = [];
        private readonly Dictionary<string, SqliteCommand> _commands = [];

        /// <summary>The kept statement of a single-statement text whose values it can bind; null for the command path.</summary>
        public RawStatement? Statement(string sql, (string name, object? value)[] parameters)
        {
            if (!_statements.TryGetValue(sql, out var statement))
            {
                statement = RawStatement.Prepare(connection, sql);
                _statements[sql] = statement;
            }
            return statement is not null && RawStatement.CanBind(parameters) ? statement : null;
        }

        public SqliteCommand Command(string sql)
        {
            if (!_commands.TryGetValue(sql, out var command))
            {
                command = connection.CreateCommand();
                command.CommandText = sql;
                _commands[sql] = command;
            }
            return command;
        }

        public void Dispose()
        {
            foreach (var statement in _statements.Values)
            {
                statement?.Dispose();
            }
            foreach (var command in _commands.Values)
            {
                command.Dispose();
            }
            _statements.Clear();
            _commands.Clear();
        }
    }

    /// <summary>
    /// One prepared SQLite statement of a kept connection: its parameter slots are looked up by
    /// name once, the values of each call bound into them, and the statement reset after each run
    /// (so it never holds a read open).
    /// </summary>
    private sealed class RawStatement : IDisposable
    {
        private readonly sqlite3 _db;
        private readonly sqlite3_stmt _statement;
        private readonly bool _readOnly;
        private readonly int _slotCount;
        private string[] _names = [];
        private int[] _slots = [];

        private RawStatement(sqlite3 db, sqlite3_stmt statement)
        {
            _db = db;
            _statement = statement;
            _readOnly = raw.sqlite3_stmt_readonly(statement) != 0;
            _slotCount = raw.sqlite3_bind_parameter_count(statement);
        }

        /// <summary>The prepared statement of <paramref name="sql"/>; null when the text holds more (or less) than one statement.</summary>
        public static RawStatement? Prepare(SqliteConnection connection, string sql)
        {
            var db = connection.Handle!;
            var rc = raw.sqlite3_prepare_v2(db, sql, out var statement, out var tail);
            if (rc != raw.SQLITE_OK)
            {
                statement?.Dispose();
                SqliteException.ThrowExceptionForRC(rc, db);
            }
            if (statement is null || statement.IsInvalid || !string.IsNullOrWhiteSpace(tail))
            {
                statement?.Dispose();
                return null;
            }
            return new RawStatement(db, statement);
        }

        /// <summary>Whether every value is of a type bound here as the command path would bind it.</summary>
        public static bool CanBind((string name, object? value)[] parameters)
        {
            foreach (var (_, value) in parameters)
            {
                if (value is not (null or DBNull or long or int or short or byte or bool or string or double or byte[]))
                {
                    return false;
                }
            }
            return true;
        }

        public int Exec((string name, object? value)[] parameters)
        {
            Bind(parameters);
            try
            {
                int rc;
                while ((rc = raw.sqlite3_step(_statement)) == raw.SQLITE_ROW)
                {
                }
                Check(rc);
                return _readOnly ? -1 : raw.sqlite3_changes(_db);
            }
            finally
            {
                Reset();
            }
        }

        public long Long((string name, object? value)[] parameters)
        {
            Bind(parameters);
            try
            {
                var rc = raw.sqlite3_step(_statement);
                if (rc == raw.SQLITE_ROW)
                {
                    return raw.sqlite3_column_type(_statement, 0) == raw.SQLITE_NULL ? 0 : raw.sqlite3_column_int64(_statement, 0);
                }
                Check(rc);
                return 0;
            }
            finally
            {
                Reset();
            }
        }

        public void Dispose() => _statement.Dispose();

        private void Bind((string name, object? value)[] parameters)
        {
            if (_names.Length != parameters.Length)
            {
                _names = new string[parameters.Length];
                _slots = new int[parameters.Length];
            }
            var bound = 0;
            for (var i = 0; i < parameters.Length; i++)
            {
                var (name, value) = parameters[i];
                if (!ReferenceEquals(_names[i], name) && _names[i] != name)
                {
                    _slots[i] = raw.sqlite3_bind_parameter_index(_statement, name);
                    _names[i] = name;
                }
                var slot = _slots[i];
                if (slot == 0)
                {
                    // A value the statement does not use, as the command path allows.
                    continue;
                }
                bound++;
                var rc = value switch
                {
                    null or DBNull => raw.sqlite3_bind_null(_statement, slot),
                    long l => raw.sqlite3_bind_int64(_statement, slot, l),
                    int n => raw.sqlite3_bind_int64(_statement, slot, n),
                    short n => raw.sqlite3_bind_int64(_statement, slot, n),
                    byte n => raw.sqlite3_bind_int64(_statement, slot, n),
                    bool b => raw.sqlite3_bind_int64(_statement, slot, b ? 1 : 0),
                    string text => raw.sqlite3_bind_text(_statement, slot, text),
                    double d => raw.sqlite3_bind_double(_statement, slot, d),
                    byte[] bytes => raw.sqlite3_bind_blob(_statement, slot, bytes),
                    _ => throw new ArgumentException("Cannot bind " + value.GetType(), nameof(parameters)),
                };
                Check(rc);
            }
            if (bound < _slotCount)
            {
                // As the command path: a parameter left without a value is an error, not NULL.
                raw.sqlite3_reset(_statement);
                throw new InvalidOperationException("A value is missing for a parameter of: " + raw.sqlite3_sql(_statement).utf8_to_string());
            }
        }

        private void Check(int rc)
        {
            if (rc is not (raw.SQLITE_OK or raw.SQLITE_DONE or raw.SQLITE_ROW))
            {
                SqliteException.ThrowExceptionForRC(rc, _db);
            }
        }

        /// <summary>Ready for the next run; every slot is bound afresh by each run.</summary>
        private void Reset() => raw.sqlite3_reset(_statement);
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
