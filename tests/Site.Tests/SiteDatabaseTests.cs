using BriskWrapper.Site.Data;
using BriskWrapper.Site.Security;
using Microsoft.Data.Sqlite;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public sealed class SiteDatabaseTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "bw-site-db-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly SiteDatabase _db;

    public SiteDatabaseTests()
    {
        Directory.CreateDirectory(_folder);
        _db = new SiteDatabase(Path.Combine(_folder, "site.db"));
        _db.WriteAsync((c, t) => Sql.Exec(c, t, "CREATE TABLE notes (id INTEGER PRIMARY KEY, text TEXT NOT NULL)")).Wait();
    }

    [Fact]
    public async Task Writes_sent_together_commit_together_and_a_failing_one_is_rolled_back_alone()
    {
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
        _db.Read(c => Sql.Long(c, null, "SELECT COUNT(*) FROM notes WHERE id % 50 = 0")).ShouldBe(0);
    }

    [Fact]
    public async Task The_writer_reuses_a_statement_with_new_parameters_each_time()
    {
        await _db.WriteAsync((c, t) => Sql.Exec(c, t, "CREATE TABLE tags (id INTEGER PRIMARY KEY, text TEXT)"));
        for (var i = 0; i < 5; i++)
        {
            await _db.WriteAsync((c, t) => Sql.Exec(c, t, "INSERT INTO tags (id, text) VALUES ($id, $text)", ("$id", i), ("$text", i % 2 == 0 ? "even" : null)).ShouldBe(1));
        }
        var rows = await _db.WriteAsync((c, t) => Sql.Rows(c, t, "SELECT id, text FROM tags ORDER BY id", r => (Sql.Int(r, "id"), Sql.NullableText(r, "text"))));
        rows.ShouldBe([(0, "even"), (1, null), (2, "even"), (3, null), (4, "even")]);
    }

    [Fact]
    public async Task Password_pool_hashes_and_verifies_as_the_direct_calls_do()
    {
        using var pool = new PasswordHasher.Pool(2);
        var stored = await pool.HashAsync("brisk-demo-1", 1000);
        var checks = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => pool.VerifyAsync(i % 2 == 0 ? "brisk-demo-1" : "wrong", stored)));
        checks.ShouldBe(Enumerable.Range(0, 20).Select(i => i % 2 == 0));
        PasswordHasher.Verify("brisk-demo-1", stored).ShouldBeTrue();
        (await pool.VerifyAsync("brisk-demo-1", "not a hash")).ShouldBeFalse();
    }

    public void Dispose()
    {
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
