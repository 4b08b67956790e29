using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace BriskWrapper.Site.Data;

/// <summary>
/// The site's SQLite file. Reads run concurrently on pooled connections (WAL journal). Writes go
/// through one writer connection: a single writer loop takes every write waiting at that moment
/// and runs them in one immediate transaction, each inside its own savepoint (a failing write is
/// rolled back alone and gets its own error), then commits once and completes them. Many players
/// writing at once thus share one commit instead of queueing for one each, and never meet a busy
/// database. A write's task completes only after the commit that holds it.
/// </summary>
public sealed class SiteDatabase : IDisposable
{
    /// <summary>Most writes one commit takes, so that one commit never holds the others for long.</summary>
    public const int maxWritesPerCommit = 64;

    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly Channel<PendingWrite> _writes = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Thread _writerThread;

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
        // Durable at checkpoints rather than at every commit; WAL keeps the file consistent.
        Sql.Exec(_writer, null, "PRAGMA synchronous=NORMAL;");
        Schema.Create(_writer);
        Sql.KeepStatements(_writer);
        // A thread of its own: on the thread pool each commit would queue behind the requests.
        _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "site database writer" };
        _writerThread.Start();
    }

    public string path { get; }

    /// <summary>A connection from the pool (opening a pooled connection reuses its SQLite handle).</summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    public T Read<T>(Func<SqliteConnection, T> read)
    {
        using var connection = Open();
        return read(connection);
    }

    public Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> write)
    {
        var pending = new PendingWrite<T>(write);
        if (!_writes.Writer.TryWrite(pending))
        {
            throw new ObjectDisposedException(nameof(SiteDatabase));
        }
        return pending.task;
    }

    public Task WriteAsync(Action<SqliteConnection, SqliteTransaction> write) =>
        WriteAsync<bool>((c, t) =>
        {
            write(c, t);
            return true;
        });

    public void Dispose()
    {
        _writes.Writer.TryComplete();
        _writerThread.Join(TimeSpan.FromSeconds(30));
        Sql.ForgetStatements(_writer);
        _writer.Dispose();
        SqliteConnection.ClearAllPools();
    }

    private void WriterLoop()
    {
        var batch = new List<PendingWrite>(maxWritesPerCommit);
        var reader = _writes.Reader;
        // Blocking is fine here: the thread only ever waits for the next writes.
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            batch.Clear();
            while (batch.Count < maxWritesPerCommit && reader.TryRead(out var next))
            {
                batch.Add(next);
            }
            Commit(batch);
        }
    }

    private void Commit(List<PendingWrite> batch)
    {
        try
        {
            using (var transaction = _writer.BeginTransaction(deferred: false))
            {
                foreach (var write in batch)
                {
                    transaction.Save("write");
                    try
                    {
                        write.Run(_writer, transaction);
                        transaction.Release("write");
                    }
                    catch (Exception e)
                    {
                        transaction.Rollback("write");
                        transaction.Release("write");
                        write.error = e;
                    }
                }
                transaction.Commit();
            }
            foreach (var write in batch)
            {
                write.Finish(null);
            }
        }
        catch (Exception e)
        {
            // The transaction itself failed (begin, a savepoint or the commit): nothing of it was kept.
            foreach (var write in batch)
            {
                write.Finish(e);
            }
        }
    }

    private abstract class PendingWrite
    {
        public Exception? error;

        public abstract void Run(SqliteConnection connection, SqliteTransaction transaction);

        /// <summary>Completes the caller's task: the write's own error, else <paramref name="failure"/>, else its result.</summary>
        public abstract void Finish(Exception? failure);
    }

    private sealed class PendingWrite<T>(Func<SqliteConnection, SqliteTransaction, T> write) : PendingWrite
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Task<T> task => _done.Task;

        public override void Run(SqliteConnection connection, SqliteTransaction transaction) => _result = write(connection, transaction);

        public override void Finish(Exception? failure)
        {
            if ((error ?? failure) is { } e)
            {
                _done.TrySetException(e);
            }
            else
            {
                _done.TrySetResult(_result);
            }
        }
    }
}
