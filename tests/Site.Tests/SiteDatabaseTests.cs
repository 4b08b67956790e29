/*
 * Tests the storage code directly, without a web server: SiteDatabase with its Sql helpers, the
 * player and session stores on top of it, and the password hasher. WriteAsync hands a callback to
 * the writer, which runs it in a transaction and may commit several together. WriteLater leaves a
 * write that a newer one with the same key can replace, and Read runs on a pooled connection.
 * Callbacks therefore pass the transaction t to Sql in writes and null in reads. The constructor
 * prepares a temporary folder with a notes table for each test, and Dispose removes it.
 */
using BriskWrapper.Site.Data;
using BriskWrapper.Site.Security;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public sealed class SiteDatabaseTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each works in a folder of its own and finds no
    /// rows from another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "bw-site-db-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly SiteDatabase _db;

    public SiteDatabaseTests()
    {
        Directory.CreateDirectory(_folder);
        _db = new SiteDatabase(Path.Combine(_folder, "site.db"));
        // Waited for, since a constructor cannot be async and the table must exist before the test
        // body runs. The NOT NULL on text is what the tests use to make a write fail.
        _db.WriteAsync((c, t) => Sql.Exec(c, t, "CREATE TABLE notes (id INTEGER PRIMARY KEY, text TEXT NOT NULL)")).Wait();
    }

    [Fact]
    public async Task Writes_sent_together_commit_together_and_a_failing_one_is_rolled_back_alone()
    {
        // Task.Run hands the writes in from several threads, in no fixed order. Each 50th one
        // inserts a good row and then a NULL that the table refuses, so four of the 200 fail: 50,
        // 100, 150 and 200.
        var writes = Enumerable.Range(1, 200).Select(i => Task.Run(() => _db.WriteAsync((c, t) =>
        {
            Sql.Exec(c, t, "INSERT INTO notes (id, text) VALUES ($id, $text)", ("$id", i), ("$text", "note " + i));
            if (i % 50 == 0)
            {
                // Its own insert above must not survive the failure.
                Sql.Exec(c, t, "INSERT INTO notes (id, text) VALUES ($id, NULL)", ("$id", 1000 + i));
            }
            return i;
        }))).ToArray();

        // Turns each SqliteException into a value, so WhenAll gives all 200 outcomes instead of
        // throwing. Any other exception still fails the test.
        var outcomes = await Task.WhenAll(writes.Select(async w =>
        {
            try
            {
                return (await w, (Exception?)null);
            }
            catch (SqliteException e)
            {
                return (0, e);
            }
        }));

        outcomes.Count(o => o.Item2 is not null).ShouldBe(4);
        outcomes.Where(o => o.Item2 is null).Select(o => o.Item1).Order().ShouldBe(Enumerable.Range(1, 200).Where(i => i % 50 != 0));
        // Each write's result is readable as soon as its task completes: it was committed first.
        _db.Read(c => Sql.Long(c, null, "SELECT COUNT(*) FROM notes")).ShouldBe(196);
        // Covers ids 50 to 200, inserted before the failure, and 1050 to 1200, refused by it. A
        // row from either group would mean that part of a failed write had stayed.
        _db.Read(c => Sql.Long(c, null, "SELECT COUNT(*) FROM notes WHERE id % 50 = 0")).ShouldBe(0);
    }

    [Fact]
    public async Task The_writer_reuses_a_statement_with_new_parameters_each_time()
    {
        await _db.WriteAsync((c, t) => Sql.Exec(c, t, "CREATE TABLE tags (id INTEGER PRIMARY KEY, text TEXT)"));
        for (var i = 0; i < 5; i++)
        {
            // The SQL text stays the same while the value switches between text and NULL, so a
            // value left over from the run before would show up as "even" in an odd row.
            await _db.WriteAsync((c, t) => Sql.Exec(c, t, "INSERT INTO tags (id, text) VALUES ($id, $text)", ("$id", i), ("$text", i % 2 == 0 ? "even" : null)).ShouldBe(1));
        }
        var rows = await _db.WriteAsync((c, t) => Sql.Rows(c, t, "SELECT id, text FROM tags ORDER BY id", r => (Sql.Int(r, "id"), Sql.NullableText(r, "text"))));
        rows.ShouldBe([(0, "even"), (1, null), (2, "even"), (3, null), (4, "even")]);
    }

    [Fact]
    public async Task A_failing_write_makes_its_commit_run_again_and_the_others_apply_once_in_the_order_handed_in()
    {
        await _db.WriteAsync((c, t) => Sql.Exec(c, t, "CREATE TABLE counter (n INTEGER NOT NULL); INSERT INTO counter VALUES (0)"));
        // Handed in one after another without waiting, so that many share a commit with a failing one.
        var writes = Enumerable.Range(0, 300).Select(i => _db.WriteAsync((c, t) =>
        {
            // A callback can run more than once when its commit is repeated, so it should do
            // nothing but its database work. This update would show a leftover of the first
            // attempt, as n would come out too high.
            Sql.Exec(c, t, "UPDATE counter SET n = n + 1");
            Sql.Exec(c, t, "INSERT INTO notes (text) VALUES ($text)", ("$text", "in order " + i));
            if (i % 37 == 5)
            {
                Sql.Exec(c, t, "INSERT INTO notes (text) VALUES (NULL)");
            }
            return i;
        })).ToArray();

        // The writes that fail are 5, 42, 79, 116, 153, 190, 227 and 264, eight in all, so the
        // counter must end at 292.
        var failed = 0;
        // Awaited one by one, so each write is held to its own outcome: one that shared a commit
        // with a failing write must still return its i.
        foreach (var (write, i) in writes.Select((w, i) => (w, i)))
        {
            if (i % 37 == 5)
            {
                await Should.ThrowAsync<SqliteException>(write);
                failed++;
            }
            else
            {
                (await write).ShouldBe(i);
            }
        }

        _db.Read(c => Sql.Long(c, null, "SELECT n FROM counter")).ShouldBe(300 - failed);
        // The inserts give no id, so SQLite assigns one above the largest so far, and ORDER BY id
        // shows the order in which the writes were applied.
        _db.Read(c => Sql.Rows(c, null, "SELECT text FROM notes ORDER BY id", r => Sql.Text(r, "text")))
            .ShouldBe(Enumerable.Range(0, 300).Where(i => i % 37 != 5).Select(i => "in order " + i));
    }

    [Fact]
    public async Task Deferred_writes_keep_the_latest_per_key_and_reach_the_file_when_idle_and_at_close()
    {
        var path = Path.Combine(_folder, "deferred.db");
        // Closed by hand further down, because closing is part of what is tested.
        var db = new SiteDatabase(path);
        await db.WriteAsync((c, t) => Sql.Exec(c, t, "CREATE TABLE seen (key TEXT PRIMARY KEY, at INTEGER NOT NULL)"));
        // The key under which a waiting write can be replaced is also the primary key of its row.
        // The upsert lets a later value overwrite one that has already reached the file.
        void Seen(SiteDatabase on, string key, long at) => on.WriteLater(key, (c, t) =>
            Sql.Exec(c, t, "INSERT INTO seen (key, at) VALUES ($k, $at) ON CONFLICT (key) DO UPDATE SET at = excluded.at", ("$k", key), ("$at", at)));
        // The cast to long? makes a missing row come out as null instead of 0, so "not written
        // yet" differs from a stored 0.
        long? At(SiteDatabase on, string key) =>
            on.Read(c => Sql.Rows(c, null, "SELECT at FROM seen WHERE key = $k", r => Sql.Int(r, "at"), ("$k", key))).Cast<long?>().FirstOrDefault();

        // With no other write coming, the writer runs them by itself.
        for (var at = 1; at <= 50; at++)
        {
            // Fifty rounds with two keys hand in 100 deferred writes. Only the last of each key
            // has to arrive, 50 for a and 150 for b.
            Seen(db, "a", at);
            Seen(db, "b", 100 + at);
        }
        // WriteLater returns nothing to await, so the test polls the file for up to ten seconds.
        // If the time runs out, the check after the loop fails.
        var deadline = DateTimeOffset.UtcNow.AddSeconds(10);
        while ((At(db, "a"), At(db, "b")) != (50, 150) && DateTimeOffset.UtcNow < deadline)
        {
            await Task.Delay(20);
        }
        (At(db, "a"), At(db, "b")).ShouldBe((50, 150));
        // Fewer commits than deferred writes: those still waiting were replaced, not queued.
        db.stats.deferredWrites.ShouldBeLessThan(100);

        // Closing writes what is still waiting, beside ordinary writes.
        var ordinary = new List<Task>();
        // The 200 rounds share the keys k0 to k19, so each is set ten times, the last time with i
        // from 180 to 199. Those are the values the reopened file must hold, k0 with 180 and k19
        // with 199.
        for (var i = 0; i < 200; i++)
        {
            // A local of its own for each round: the callback runs later, when the loop variable i
            // may already have moved on.
            var key = "w" + i;
            Seen(db, "k" + (i % 20), i);
            ordinary.Add(db.WriteAsync((c, t) => Sql.Exec(c, t, "INSERT INTO seen (key, at) VALUES ($k, 0)", ("$k", key))));
        }
        await Task.WhenAll(ordinary);
        // Just the ordinary writes could be awaited. Dispose has to finish the deferred ones
        // before it returns, as the file is opened again at once.
        db.Dispose();
        using var reopened = new SiteDatabase(path);
        Enumerable.Range(0, 20).Select(k => At(reopened, "k" + k)).ShouldBe(Enumerable.Range(180, 20).Select(i => (long?)i));
        reopened.Read(c => Sql.Long(c, null, "SELECT COUNT(*) FROM seen WHERE key LIKE 'w%'")).ShouldBe(200);
        Should.Throw<ObjectDisposedException>(() => db.WriteLater("late", (_, _) => { }));
    }

    /// <summary>
    /// The first item only names the case in failure messages. 1L &lt;&lt; 40 does not fit in 32
    /// bits, so a value cut down to an int would be noticed. The text has characters of more than
    /// one byte in UTF-8, and the blob contains a zero byte.
    /// </summary>
    public static TheoryData<string, object?> BoundValues => new()
    {
        { "long", 1L << 40 },
        { "negative int", -7 },
        { "bool", true },
        { "double", 2.5 },
        { "text", "Žluťoučký kůň \u2603" },
        { "empty text", "" },
        { "blob", new byte[] { 0, 1, 254, 255 } },
        { "null", null },
        { "DBNull", DBNull.Value },
    };

    [Theory]
    [MemberData(nameof(BoundValues))]
    public async Task The_writers_kept_statements_store_each_value_as_a_plain_command_does(string what, object? value)
    {
        // Column v has no declared type, so SQLite keeps a value in the type it was bound with. A
        // typed column could convert it and hide a difference between the two ways.
        await _db.WriteAsync((c, t) => Sql.Exec(c, t, "CREATE TABLE IF NOT EXISTS bound (way TEXT NOT NULL, v)"));
        const string insert = "INSERT INTO bound (way, v) VALUES ($way, $v)";
        // The writer keeps its statements; a pooled connection runs a command each time.
        (await _db.WriteAsync((c, t) => Sql.Exec(c, t, insert, ("$way", "kept"), ("$v", value)))).ShouldBe(1, what);
        // Read is used here to write: it gives a pooled connection, where the insert runs as a
        // plain command and, with no transaction, is committed by itself.
        _db.Read(c => Sql.Exec(c, null, insert, ("$way", "command"), ("$v", value))).ShouldBe(1, what);

        // typeof and quote show how SQLite itself holds the value, which keeps apart NULL and an
        // empty text, or the number 2.5 and the text '2.5'. In the order by way, "command" comes
        // before "kept", so rows[0] is the plain command's.
        var rows = _db.Read(c => Sql.Rows(c, null, "SELECT way, typeof(v) AS type, quote(v) AS literal FROM bound ORDER BY way",
            r => (Sql.Text(r, "way"), Sql.Text(r, "type"), Sql.Text(r, "literal"))));
        rows.Count.ShouldBe(2, what);
        (rows[1].Item2, rows[1].Item3).ShouldBe((rows[0].Item2, rows[0].Item3), what);
    }

    [Fact]
    public async Task The_writers_kept_statements_read_one_value_and_refuse_a_missing_parameter_as_commands_do()
    {
        await _db.WriteAsync((c, t) => Sql.Exec(c, t, "INSERT INTO notes (id, text) VALUES (1, 'one'), (2, 'two')"));
        // The upper bound of 2 keeps row 10, added at the end of the first pass, out of the counts
        // of the second.
        const string count = "SELECT COUNT(*) FROM notes WHERE id BETWEEN $from AND 2";
        // MAX over no rows still returns one row, holding NULL. This is the NULL case, and the
        // lookup of id 99 below is the case without a row.
        const string nullable = "SELECT MAX(id) FROM notes WHERE id > $from";
        const string insert = "INSERT INTO notes (id, text) VALUES ($id, $text)";
        foreach (var kept in new[] { true, false })
        {
            // Runs the same call through the writer with its transaction, or on a pooled
            // connection without one. GetAwaiter().GetResult() throws the original exception,
            // where Wait or Result would wrap it in an AggregateException and miss the types
            // expected below.
            T On<T>(Func<SqliteConnection, SqliteTransaction?, T> run) =>
                kept ? _db.WriteAsync((c, t) => run(c, t)).GetAwaiter().GetResult() : _db.Read(c => run(c, null));

            // With $from 2 only id 2 is counted, with $from 1 both are, so the second run must not
            // reuse the value of the first.
            On((c, t) => Sql.Long(c, t, count, ("$from", 2))).ShouldBe(1, $"kept {kept}");
            On((c, t) => Sql.Long(c, t, count, ("$from", 1))).ShouldBe(2, $"kept {kept}");
            // NULL and no row both read as 0.
            On((c, t) => Sql.Long(c, t, nullable, ("$from", 99))).ShouldBe(0, $"kept {kept}");
            On((c, t) => Sql.Long(c, t, "SELECT id FROM notes WHERE id = $id", ("$id", 99))).ShouldBe(0, $"kept {kept}");
            // A parameter without a value is an error, never a NULL written; the statement works afterwards.
            Should.Throw<InvalidOperationException>(() => On((c, t) => Sql.Exec(c, t, insert, ("$id", 50))), $"kept {kept}");
            Should.Throw<SqliteException>(() => On((c, t) => Sql.Exec(c, t, insert, ("$id", 1), ("$text", "taken"))), $"kept {kept}");
            // The same SQL text has just failed twice, once for a missing parameter and once for a
            // taken id, and must work again. Both passes write to one table, hence the different
            // ids 10 and 11.
            On((c, t) => Sql.Exec(c, t, insert, ("$id", kept ? 10 : 11), ("$text", "after"))).ShouldBe(1, $"kept {kept}");
        }
        _db.Read(c => Sql.Rows(c, null, "SELECT id, text FROM notes ORDER BY id", r => (Sql.Int(r, "id"), Sql.Text(r, "text"))))
            .ShouldBe([(1, "one"), (2, "two"), (10, "after"), (11, "after")]);
    }

    [Fact]
    public async Task SQLite_keeps_no_allocation_counts_so_its_connections_share_no_lock_for_them()
    {
        // A write and a read come first, so that connections are open and hold memory; otherwise a
        // count of 0 would prove nothing.
        await _db.WriteAsync((c, t) => Sql.Exec(c, t, "INSERT INTO notes (text) VALUES ('counted?')"));
        _db.Read(c => Sql.Long(c, null, "SELECT COUNT(*) FROM notes")).ShouldBe(1);
        // With the counts on, SQLite reports what its open connections hold (never 0).
        SQLitePCL.raw.sqlite3_memory_used().ShouldBe(0);
    }

    [Fact]
    public async Task Writes_handed_in_just_before_closing_are_all_committed_in_order()
    {
        var path = Path.Combine(_folder, "closing.db");
        var db = new SiteDatabase(path);
        await db.WriteAsync((c, t) => Sql.Exec(c, t, "CREATE TABLE log (id INTEGER PRIMARY KEY, n INTEGER NOT NULL)"));
        // Handed in without awaiting, so that writes can still be waiting when Dispose is called
        // right after.
        var writes = Enumerable.Range(0, 500)
            .Select(i => db.WriteAsync((c, t) => Sql.Exec(c, t, "INSERT INTO log (n) VALUES ($n)", ("$n", i)))).ToArray();
        db.Dispose();

        (await Task.WhenAll(writes).WaitAsync(TimeSpan.FromSeconds(30))).ShouldAllBe(changed => changed == 1);
        Should.Throw<ObjectDisposedException>(() => db.WriteAsync((_, _) => { }));
        using var reopened = new SiteDatabase(path);
        // The ids follow the order of the inserts, so n must read 0 to 499 without a gap.
        reopened.Read(c => Sql.Rows(c, null, "SELECT n FROM log ORDER BY id", r => Sql.Int(r, "n"))).ShouldBe(Enumerable.Range(0, 500).Select(i => (long)i));
    }

    [Fact]
    public async Task Expired_sessions_count_as_absent_and_a_later_sign_in_clears_them()
    {
        // This clock moves only through Advance, so the one-hour sessions can expire without
        // waiting. Both stores must be given the same one.
        var clock = new FakeTimeProvider(new DateTimeOffset(2025, 6, 14, 10, 0, 0, TimeSpan.Zero));
        var players = new PlayerStore(_db, clock);
        var sessions = new SessionStore(_db, clock, TimeSpan.FromHours(1));
        var player = await players.CreateAsync(new NewPlayer { name = "Sweep", email = "sweep@briskfield.test" });
        // Counts what is stored, expired or not, whereas Find hides expired sessions.
        long Rows() => _db.Read(c => Sql.Long(c, null, "SELECT COUNT(*) FROM sessions WHERE id_user = $id", ("$id", player.id_user)));

        var old = await sessions.StartAsync(player.id_user);
        var kept = await sessions.StartAsync(player.id_user);
        sessions.Find(old).ShouldBe(player.id_user);
        // old and kept start at minute 0, fresh at minute 50. At minute 61 the first two are past
        // their hour, while fresh has 49 minutes left.
        clock.Advance(TimeSpan.FromMinutes(50));
        var fresh = await sessions.StartAsync(player.id_user);
        clock.Advance(TimeSpan.FromMinutes(11));

        sessions.Find(old).ShouldBeNull();
        sessions.Find(kept).ShouldBeNull();
        sessions.Find(fresh).ShouldBe(player.id_user);
        Rows().ShouldBe(3);
        // Before this call the expired rows are still in the table. The sign-in clears both of
        // them and ends fresh, so three rows become one.
        var next = await sessions.StartAsync(player.id_user, replacing: fresh);
        Rows().ShouldBe(1);
        sessions.Find(fresh).ShouldBeNull();
        sessions.Find(next).ShouldBe(player.id_user);
    }

    [Fact]
    public async Task A_sign_in_ends_the_session_it_replaces_whoever_it_belonged_to()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2025, 6, 14, 10, 0, 0, TimeSpan.Zero));
        var players = new PlayerStore(_db, clock);
        var sessions = new SessionStore(_db, clock, TimeSpan.FromHours(1));
        var a = (await players.CreateAsync(new NewPlayer { name = "A", email = "a@briskfield.test" })).id_user;
        var b = (await players.CreateAsync(new NewPlayer { name = "B", email = "b@briskfield.test" })).id_user;
        var ofA = await sessions.StartAsync(a);
        var otherOfA = await sessions.StartAsync(a);

        // The steps replace the player's own session, another player's session, a text that is no
        // session, and nothing. Of the two sessions at the start, steps 1 and 2 swap one each,
        // then steps 3 and 4 add one each, which makes the four counted at the end. The steps take
        // 40 minutes together, so no session expires along the way.
        foreach (var (step, who, replacing, ended) in new[] { (1, a, ofA, ofA), (2, b, otherOfA, otherOfA), (3, b, "not a session", null), (4, a, null, null) })
        {
            clock.Advance(TimeSpan.FromMinutes(10));
            // Returns the token itself; its row is found below by the token's digest.
            var started = await sessions.StartAsync(who, replacing);
            sessions.Find(started).ShouldBe(who, $"step {step}");
            if (ended is not null)
            {
                sessions.Find(ended).ShouldBeNull($"step {step}");
            }
            // A new session lives its full time from now, also when it took over the row of the one it replaced.
            _db.Read(c => Sql.Long(c, null, "SELECT expires_at FROM sessions WHERE token_digest = $d", ("$d", SecretToken.Digest(started))))
                .ShouldBe(clock.GetUtcNow().AddHours(1).ToUnixTimeSeconds(), $"step {step}");
        }
        _db.Read(c => Sql.Long(c, null, "SELECT COUNT(*) FROM sessions")).ShouldBe(4);
    }

    [Fact]
    public async Task Password_pool_hashes_and_verifies_as_the_direct_calls_do()
    {
        using var pool = new PasswordHasher.Pool(2);
        var stored = await pool.HashAsync("brisk-demo-1", 1000);
        // Right and wrong passwords alternate, and WhenAll keeps the order of the tasks, so a
        // result handed to the wrong caller would break the pattern.
        var checks = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => pool.VerifyAsync(i % 2 == 0 ? "brisk-demo-1" : "wrong", stored)));
        checks.ShouldBe(Enumerable.Range(0, 20).Select(i => i % 2 == 0));
        // The direct call accepts a hash made by the pool, so the two can be mixed. A stored text
        // that is not a hash gives false instead of an exception.
        PasswordHasher.Verify("brisk-demo-1", stored).ShouldBeTrue();
        (await pool.VerifyAsync("brisk-demo-1", "not a hash")).ShouldBeFalse();
    }

    public void Dispose()
    {
        // Closed first, because Windows does not delete files that are still open. If the folder
        // cannot be removed for an IOException, it stays in the temp directory and the test does
        // not fail for it.
        _db.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
