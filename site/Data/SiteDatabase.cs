using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace BriskWrapper.Site.Data;

/// <summary>
/// The site's SQLite file. Reads run concurrently on pooled connections (WAL journal). Writes go
/// through one writer connection: a single writer loop takes every write waiting at that moment
/// and runs them in one immediate transaction (when one fails, the transaction is rolled back and
/// run again with a savepoint around each write, so that the failing write is undone alone and
/// gets its own error), then commits once and completes them. Many players
/// writing at once thus share one commit instead of queueing for one each, and never meet a busy
/// database. A write's task completes only after the commit that holds it; writes are committed
/// in the order they were handed in. Writes that no request reads back (a device's last-seen
/// time) can be deferred: coalesced by key, they go out with a later commit that nobody waits for.
/// </summary>
public sealed class SiteDatabase : IDisposable
{
    /// <summary>Most writes one commit takes, so that one commit never holds the others for long.</summary>
    public const int maxWritesPerCommit = 64;

    /// <summary>How long deferred writes wait: then they go with the next commit, or alone when no write comes.</summary>
    public static readonly TimeSpan deferredDelay = TimeSpan.FromMilliseconds(100);

    private static readonly List<PendingWrite> _none = [];

    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    // The writes handed in and not yet taken, guarded by their own lock: the writer sleeps on it
    // and is woken straight by the request that hands in a write, with no thread-pool hop between.
    private readonly Queue<PendingWrite> _writes = new();
    private bool _writerWaiting;
    private readonly Thread _writerThread;
    private readonly ConcurrentDictionary<string, Action<SqliteConnection, SqliteTransaction>> _deferred = new();
    private readonly ConcurrentQueue<string> _deferredOrder = new();
    private volatile bool _closing;
    private int _wakeQueued;
    private long _deferredRunAt;
    private long _commitCount;
    private long _writeCount;
    private long _deferredCount;
    private long _busyTicks;
    private long _longestCommitTicks;

    static SiteDatabase()
    {
        // SQLite counts every allocation under one process-wide mutex unless told not to; with many
        // connections reading at once, the writer spent most of its waits queued on that mutex in
        // each free. The counts are never read here. Only possible before the first connection of
        // the process opens; when one already has, SQLite refuses and keeps counting.
        // The connection class loads SQLite's provider; SQLite itself starts at the first open.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(SqliteConnection).TypeHandle);
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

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
        // A commit goes to the journal without a disk flush: it survives a crash of the process;
        // on power loss the file stays consistent but may lose the commits since the last
        // checkpoint (checkpoints flush the journal and the file).
        Sql.Exec(_writer, null, "PRAGMA synchronous=NORMAL;");
        Schema.Create(_writer);
        Sql.KeepStatements(_writer);
        // A thread of its own: on the thread pool each commit would queue behind the requests.
        _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "site database writer" };
        _writerThread.Start();
    }

    public string path { get; }

    /// <summary>What the writer has done so far.</summary>
    public WriterStats stats => new(
        Interlocked.Read(ref _commitCount),
        Interlocked.Read(ref _writeCount),
        Interlocked.Read(ref _deferredCount),
        Elapsed(Interlocked.Read(ref _busyTicks)),
        Elapsed(Interlocked.Read(ref _longestCommitTicks)));

    /// <summary>Starts the longest commit time afresh, so that the next <see cref="stats"/> give the longest since.</summary>
    public void ResetLongestCommit() => Interlocked.Exchange(ref _longestCommitTicks, 0);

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

    /// <summary>
    /// Queues <paramref name="write"/> for the writer; its task completes once the commit that
    /// holds it is done. A write may run more than once (after another write of its commit failed,
    /// all of them run again); only its last run counts, so it acts only through the connection.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> write)
    {
        var pending = new PendingWrite<T>(write);
        lock (_writes)
        {
            ObjectDisposedException.ThrowIf(_closing, this);
            _writes.Enqueue(pending);
            if (_writerWaiting)
            {
                Monitor.Pulse(_writes);
            }
        }
        return pending.task;
    }

    public Task WriteAsync(Action<SqliteConnection, SqliteTransaction> write) =>
        WriteAsync<bool>((c, t) =>
        {
            write(c, t);
            return true;
        });

    /// <summary>
    /// Runs <paramref name="write"/> in a later commit that nobody waits for: about
    /// <see cref="deferredDelay"/> later, with the writes committed then or alone, and at the latest
    /// when the database closes; deferred writes go out oldest key first. A deferred write still
    /// waiting is replaced by the next one under the same <paramref name="key"/>. Only for data
    /// that no request reads back, written so that the order of deferred writes does not matter;
    /// a failing one is undone and dropped.
    /// </summary>
    public void WriteLater(string key, Action<SqliteConnection, SqliteTransaction> write)
    {
        ObjectDisposedException.ThrowIf(_closing, this);
        while (true)
        {
            if (_deferred.TryAdd(key, write))
            {
                _deferredOrder.Enqueue(key);
                break;
            }
            // Replaced in place, keeping its turn; when the writer took it meanwhile, added anew.
            if (_deferred.TryGetValue(key, out var waiting) && _deferred.TryUpdate(key, write, waiting))
            {
                break;
            }
        }
        // One wake-up between two sleeps of the writer is enough: it looks at all deferred writes
        // (to time its sleep) before it sleeps again.
        if (Interlocked.Exchange(ref _wakeQueued, 1) == 0)
        {
            lock (_writes)
            {
                if (_writerWaiting)
                {
                    Monitor.Pulse(_writes);
                }
            }
        }
    }

    public void Dispose()
    {
        lock (_writes)
        {
            _closing = true;
            Monitor.Pulse(_writes);
        }
        _writerThread.Join(TimeSpan.FromSeconds(30));
        Sql.ForgetStatements(_writer);
        _writer.Dispose();
        SqliteConnection.ClearAllPools();
    }

    private void WriterLoop()
    {
        var batch = new List<PendingWrite>(maxWritesPerCommit);
        while (true)
        {
            batch.Clear();
            var ready = WaitForWrites(batch);
            if (ready is null)
            {
                // No write came while deferred writes were waiting: they go alone.
                Commit(_none, maxWritesPerCommit);
                continue;
            }
            if (ready is false)
            {
                break;
            }
            var due = !_deferred.IsEmpty && Stopwatch.GetElapsedTime(_deferredRunAt) >= deferredDelay;
            Commit(batch, due ? maxWritesPerCommit : 0);
        }
        // Closing: what was deferred still goes out.
        while (!_deferredOrder.IsEmpty)
        {
            Commit(_none, maxWritesPerCommit);
        }
    }

    /// <summary>
    /// Blocks until writes are queued and moves up to <see cref="maxWritesPerCommit"/> of them,
    /// oldest first, into <paramref name="batch"/> (true); false once closing with none left; null
    /// when deferred writes are due and no write came. Blocking is fine here: the writer's thread
    /// only ever waits for the next writes.
    /// </summary>
    private bool? WaitForWrites(List<PendingWrite> batch)
    {
        lock (_writes)
        {
            while (true)
            {
                if (_writes.Count > 0)
                {
                    while (batch.Count < maxWritesPerCommit && _writes.TryDequeue(out var next))
                    {
                        batch.Add(next);
                    }
                    return true;
                }
                if (_closing)
                {
                    return false;
                }
                // From here on a deferred write handed in wakes the writer again.
                Interlocked.Exchange(ref _wakeQueued, 0);
                TimeSpan? most = _deferred.IsEmpty ? null : deferredDelay - Stopwatch.GetElapsedTime(_deferredRunAt);
                if (most <= TimeSpan.Zero)
                {
                    return null;
                }
                _writerWaiting = true;
                try
                {
                    Monitor.Wait(_writes, most ?? Timeout.InfiniteTimeSpan);
                }
                finally
                {
                    _writerWaiting = false;
                }
            }
        }
    }

    /// <summary>
    /// Commits <paramref name="batch"/> and up to <paramref name="mostDeferred"/> deferred writes
    /// in one transaction, then completes the batch. The writes run straight in the transaction
    /// first; only when one fails is all of it rolled back and run again with a savepoint around
    /// each write, so that the failing one is undone alone (savepoints cost about as much as a
    /// small write, and failures are rare).
    /// </summary>
    private void Commit(List<PendingWrite> batch, int mostDeferred)
    {
        var started = Stopwatch.GetTimestamp();
        var deferred = TakeDeferred(mostDeferred);
        Exception? failure = null;
        try
        {
            if (!TryCommitStraight(batch, deferred))
            {
                CommitInSavepoints(batch, deferred);
            }
        }
        catch (Exception e)
        {
            // The transaction itself failed (begin, a savepoint or the commit): nothing of it was kept.
            failure = e;
        }
        foreach (var write in batch)
        {
            write.Finish(failure);
        }
        var took = Stopwatch.GetTimestamp() - started;
        Interlocked.Increment(ref _commitCount);
        Interlocked.Add(ref _writeCount, batch.Count);
        Interlocked.Add(ref _deferredCount, deferred.Count);
        Interlocked.Add(ref _busyTicks, took);
        if (took > Interlocked.Read(ref _longestCommitTicks))
        {
            Interlocked.Exchange(ref _longestCommitTicks, took);
        }
    }

    /// <summary>Runs every write in one transaction and commits; false, with nothing kept, when a write failed.</summary>
    private bool TryCommitStraight(List<PendingWrite> batch, List<Action<SqliteConnection, SqliteTransaction>> deferred)
    {
        using var transaction = _writer.BeginTransaction(deferred: false);
        try
        {
            foreach (var write in batch)
            {
                write.Run(_writer, transaction);
            }
            foreach (var write in deferred)
            {
                write(_writer, transaction);
            }
        }
        catch (Exception)
        {
            // Disposing the transaction rolls back; the caller runs the batch again, write by write.
            return false;
        }
        transaction.Commit();
        return true;
    }

    private void CommitInSavepoints(List<PendingWrite> batch, List<Action<SqliteConnection, SqliteTransaction>> deferred)
    {
        using var transaction = _writer.BeginTransaction(deferred: false);
        foreach (var write in batch)
        {
            write.error = RunInSavepoint(transaction, write.Run);
        }
        foreach (var write in deferred)
        {
            // Nobody waits for these: a failing one is only undone.
            RunInSavepoint(transaction, write);
        }
        transaction.Commit();
    }

    /// <summary>Runs one write inside its own savepoint, whose statements are prepared once like the writes' own; its error, if any.</summary>
    private Exception? RunInSavepoint(SqliteTransaction transaction, Action<SqliteConnection, SqliteTransaction> write)
    {
        Sql.Exec(_writer, transaction, "SAVEPOINT write");
        try
        {
            write(_writer, transaction);
            Sql.Exec(_writer, transaction, "RELEASE write");
            return null;
        }
        catch (Exception e)
        {
            Sql.Exec(_writer, transaction, "ROLLBACK TO write");
            Sql.Exec(_writer, transaction, "RELEASE write");
            return e;
        }
    }

    private List<Action<SqliteConnection, SqliteTransaction>> TakeDeferred(int most)
    {
        if (most == 0)
        {
            return [];
        }
        var taken = new List<Action<SqliteConnection, SqliteTransaction>>();
        while (taken.Count < most && _deferredOrder.TryDequeue(out var key))
        {
            if (_deferred.TryRemove(key, out var write))
            {
                taken.Add(write);
            }
        }
        _deferredRunAt = Stopwatch.GetTimestamp();
        return taken;
    }

    private static TimeSpan Elapsed(long stopwatchTicks) => TimeSpan.FromSeconds(stopwatchTicks / (double)Stopwatch.Frequency);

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

/// <summary>
/// The writer's figures so far: commits, writes waited for, deferred writes run, the time spent in
/// transactions (begin to the end of the commit) and the longest one.
/// </summary>
public readonly record struct WriterStats(long commits, long writes, long deferredWrites, TimeSpan busy, TimeSpan longestCommit);
