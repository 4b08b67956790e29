using BriskWrapper.Site.Security;
using Microsoft.Data.Sqlite;

namespace BriskWrapper.Site.Data;

/// <summary>Sign-in sessions. The database keeps only a digest of each session token.</summary>
public sealed class SessionStore(SiteDatabase db, TimeProvider clock, TimeSpan lifetime)
{
    /// <summary>How often a sign-in also clears the expired sessions (they count as absent already).</summary>
    public static readonly TimeSpan sweepInterval = TimeSpan.FromMinutes(1);

    private readonly Every _sweep = new(sweepInterval);

    private long now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Starts a session for the player and returns its token (the cookie value), in one write
    /// that also ends the session it replaces and runs <paramref name="alsoWrite"/>.
    /// </summary>
    public async Task<string> StartAsync(long id_user, string? replacing = null, Action<SqliteConnection, SqliteTransaction, long>? alsoWrite = null)
    {
        var token = SecretToken.New();
        var at = now;
        // Digests are taken here, on the request's thread: the one writer thread does only SQL.
        var digest = SecretToken.Digest(token);
        var replaced = string.IsNullOrEmpty(replacing) ? null : SecretToken.Digest(replacing);
        var sweep = _sweep.Due(at);
        await db.WriteAsync((c, t) =>
        {
            alsoWrite?.Invoke(c, t, at);
            if (sweep)
            {
                Sql.Exec(c, t, "DELETE FROM sessions WHERE expires_at <= $now", ("$now", at));
            }
            // The usual case, a player signing in again over their own session, takes one statement.
            if (replaced is not null
                && Sql.Exec(c, t, "UPDATE sessions SET token_digest = $d, created_at = $now, expires_at = $exp WHERE token_digest = $old AND id_user = $id",
                    ("$d", digest), ("$now", at), ("$exp", at + (long)lifetime.TotalSeconds), ("$old", replaced), ("$id", id_user)) == 1)
            {
                return;
            }
            if (replaced is not null)
            {
                Sql.Exec(c, t, "DELETE FROM sessions WHERE token_digest = $d", ("$d", replaced));
            }
            Sql.Exec(c, t, "INSERT INTO sessions (token_digest, id_user, created_at, expires_at) VALUES ($d, $id, $now, $exp)",
                ("$d", digest), ("$id", id_user), ("$now", at), ("$exp", at + (long)lifetime.TotalSeconds));
        }).ConfigureAwait(false);
        return token;
    }

    /// <summary>The player of a live session; null for unknown or expired tokens.</summary>
    public long? Find(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200)
        {
            return null;
        }
        var id = db.Read(c => Sql.Long(c, null, "SELECT id_user FROM sessions WHERE token_digest = $d AND expires_at > $now",
            ("$d", SecretToken.Digest(token)), ("$now", now)));
        return id == 0 ? null : id;
    }

    public Task EndAsync(string? token) =>
        string.IsNullOrEmpty(token)
            ? Task.CompletedTask
            : db.WriteAsync((c, t) => Sql.Exec(c, t, "DELETE FROM sessions WHERE token_digest = $d", ("$d", SecretToken.Digest(token))));
}
