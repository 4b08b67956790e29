using BriskWrapper.Site.Security;

namespace BriskWrapper.Site.Data;

/// <summary>The outcome of reporting the end of a rewarded video.</summary>
public enum VideoEndOutcome
{
    Rewarded,
    UnknownToken,
    LimitReached,
}

/// <summary>Rewarded-video viewings: tokens handed out, the daily limit, rewards credited.</summary>
public sealed class VideoStore(SiteDatabase db, TimeProvider clock, int dailyLimit, TimeSpan tokenLifetime)
{
    /// <summary>Once in each interval a start also clears the tokens too old to be ended (the end report refuses them already).</summary>
    private readonly Every _sweep = new(SessionStore.sweepInterval);

    private long now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Start of the current UTC day in unix seconds: the daily limit counts from there.</summary>
    private long dayStart
    {
        get
        {
            var utc = clock.GetUtcNow();
            return new DateTimeOffset(utc.Year, utc.Month, utc.Day, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        }
    }

    public int WatchedToday(long id_user) =>
        (int)db.Read(c => Sql.Long(c, null, "SELECT COUNT(*) FROM videos WHERE id_user = $id AND ended_at >= $day",
            ("$id", id_user), ("$day", dayStart)));

    public bool IsAvailable(long id_user) => WatchedToday(id_user) < dailyLimit;

    public async Task<string> StartAsync(long id_user)
    {
        var token = SecretToken.NewHex();
        var at = now;
        var sweep = _sweep.Due(at);
        await db.WriteAsync((c, t) =>
        {
            if (sweep)
            {
                Sql.Exec(c, t, "DELETE FROM videos WHERE ended_at IS NULL AND created_at < $old", ("$old", at - (long)tokenLifetime.TotalSeconds));
            }
            Sql.Exec(c, t, "INSERT INTO videos (token, id_user, created_at) VALUES ($token, $id, $now)", ("$token", token), ("$id", id_user), ("$now", at));
        }).ConfigureAwait(false);
        return token;
    }

    /// <summary>Ends a viewing of this player and credits the reward, once per token, within the daily limit.</summary>
    public Task<VideoEndOutcome> EndAsync(long id_user, string token, int rewardCoins) => db.WriteAsync((c, t) =>
    {
        var at = now;
        var old = at - (long)tokenLifetime.TotalSeconds;
        var day = dayStart;
        // The usual case in one statement: the open token of this player is ended while the day's
        // count is below the limit; only when it is not are the two told apart.
        var ended = Sql.Exec(c, t, """
            UPDATE videos SET ended_at = $now, reward = $reward
            WHERE token = $token AND id_user = $id AND ended_at IS NULL AND created_at >= $old
                AND (SELECT COUNT(*) FROM videos WHERE id_user = $id AND ended_at >= $day) < $limit
            """,
            ("$now", at), ("$reward", rewardCoins), ("$token", token), ("$id", id_user), ("$old", old), ("$day", day), ("$limit", dailyLimit));
        if (ended == 1)
        {
            PlayerStore.AddCoins(c, t, id_user, rewardCoins);
            return VideoEndOutcome.Rewarded;
        }
        var open = Sql.Long(c, t, "SELECT COUNT(*) FROM videos WHERE token = $token AND id_user = $id AND ended_at IS NULL AND created_at >= $old",
            ("$token", token), ("$id", id_user), ("$old", old));
        return open == 0 ? VideoEndOutcome.UnknownToken : VideoEndOutcome.LimitReached;
    });

    /// <summary>The player's latest credited reward: coins and when, or null when none.</summary>
    public (long coins, long endedAt)? LastReward(long id_user) => db.Read(c =>
    {
        var rows = Sql.Rows(c, null, "SELECT reward, ended_at FROM videos WHERE id_user = $id AND ended_at IS NOT NULL ORDER BY ended_at DESC, rowid DESC LIMIT 1",
            r => (Sql.Int(r, "reward"), Sql.Int(r, "ended_at")), ("$id", id_user));
        return rows.Count == 0 ? ((long, long)?)null : rows[0];
    });
}
