using Microsoft.Data.Sqlite;

namespace BriskWrapper.Site.Data;

/// <summary>
/// The site's SQLite file. Reads run concurrently on pooled connections (WAL journal); writes
/// go one at a time through an async lock on one writer connection, each in its own immediate
/// transaction, so that concurrent players never meet a busy database.
/// </summary>
public sealed class SiteDatabase : IDisposable
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly SqliteConnection _writer;

    public SiteDatabase(string path)
    {
        this.path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
        _writer = Open();
        Sql.Exec(_writer, null, "PRAGMA journal_mode=WAL;");
        Schema.Create(_writer);
    }

    public string path { get; }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        Sql.Exec(connection, null, "PRAGMA synchronous=NORMAL;");
        return connection;
    }

    public T Read<T>(Func<SqliteConnection, T> read)
    {
        using var connection = Open();
        return read(connection);
    }

    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> write)
    {
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            using var transaction = _writer.BeginTransaction(deferred: false);
            var result = write(_writer, transaction);
            transaction.Commit();
            return result;
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public Task WriteAsync(Action<SqliteConnection, SqliteTransaction> write) =>
        WriteAsync<bool>((c, t) =>
        {
            write(c, t);
            return true;
        });

    public void Dispose()
    {
        _writer.Dispose();
        _writeLock.Dispose();
        SqliteConnection.ClearAllPools();
    }
}
