/*
 * Serves one JSON endpoint over a small SQLite table, as a floor for the load run to compare with.
 * StartAsync does the set-up in a fixed order: it fills the database, builds and starts the
 * Kestrel host, and only then reads the port the system gave. The handler opens its connection for
 * each request with the same connection string as the set-up, so it draws on the pool.
 * DisposeAsync stops the host first, so that requests have ended before the pools are cleared.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace BriskWrapper.Bench.Site;

/// <summary>
/// The floor the demo site is measured against: the smallest ASP.NET Core endpoint on the same
/// Kestrel set-up that does one pooled SQLite read (a player's row by id) and answers JSON.
/// </summary>
public sealed class AnchorSite : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string _connectionString;

    private AnchorSite(WebApplication app, string connectionString, int port)
    {
        _app = app;
        _connectionString = connectionString;
        // The name is meant for callers that dial loopback themselves, as LoadPlayer.Client does;
        // they take only the port from it, so it need not resolve.
        url = $"http://www.briskfield.localhost:{port}";
    }

    public string url { get; }

    /// <summary>
    /// Ids run from 1 to this number, and the load run draws its random ids from the same range, so
    /// each one finds a row.
    /// </summary>
    public const int rows = 1000;

    public static async Task<AnchorSite> StartAsync(string folder)
    {
        Directory.CreateDirectory(folder);
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(folder, "anchor.db"),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        using (var setup = new SqliteConnection(connectionString))
        {
            setup.Open();
            using var command = setup.CreateCommand();
            // The recursion stops by itself: i = 999 still passes i < 1000 and adds 1000, which
            // adds nothing more. Row 7 becomes 'Player 7' with 70 coins. IF NOT EXISTS and OR
            // IGNORE let a second start on the same folder keep its rows.
            command.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE IF NOT EXISTS players (id INTEGER PRIMARY KEY, name TEXT, coins INTEGER);" +
                                  "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < " + rows + ") " +
                                  "INSERT OR IGNORE INTO players SELECT i, 'Player ' || i, i * 10 FROM n;";
            command.ExecuteNonQuery();
        }

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Services.AddRoutingCore();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();
        app.UseRouting();
        app.MapGet("/anchor", async context =>
        {
            // A missing or unreadable id means row 1. An id without a row gives a null name and so
            // a false result, which StepAsync counts as a failure.
            var id = long.TryParse(context.Request.Query["id"], out var v) ? v : 1;
            string? name;
            using (var connection = new SqliteConnection(connectionString))
            {
                connection.Open();
                using var command = connection.CreateCommand();
                command.CommandText = "SELECT name FROM players WHERE id = $id";
                command.Parameters.AddWithValue("$id", id);
                name = command.ExecuteScalar() as string;
            }
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(name is null ? "{\"result\":false}" : "{\"result\":true,\"name\":\"" + name + "\"}");
        });
        await app.StartAsync();
        // Port 0 was asked for, so the real port is known only once the server has started and
        // bound its address.
        var port = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
        return new AnchorSite(app, connectionString, port);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        using (new SqliteConnection(_connectionString))
        {
            // This empties the pools of the whole process, not just those of this database.
            SqliteConnection.ClearAllPools();
        }
    }
}
