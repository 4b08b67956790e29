using BriskWrapper.Site.Security;

namespace BriskWrapper.Site.Data;

/// <summary>A mail the site would send; the demo keeps it in an outbox.</summary>
public sealed record Mail(string recipient, string subject, string body);

/// <summary>Lost-password requests with their rate limit, reset tokens and the mail outbox.</summary>
public sealed class MailStore(SiteDatabase db, TimeProvider clock)
{
    private long now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Counts a lost-password request for an address and, if fewer than <paramref name="limit"/>
    /// came within the window, records it and returns a new reset token (kept only as a digest);
    /// otherwise null.
    /// </summary>
    public Task<string?> TryRequestResetAsync(string email, long id_user, int limit, TimeSpan window, TimeSpan tokenLifetime) =>
        db.WriteAsync((c, t) =>
        {
            var at = now;
            var recent = Sql.Long(c, t, "SELECT COUNT(*) FROM lost_password_requests WHERE email = $email AND requested_at > $since",
                ("$email", email), ("$since", at - (long)window.TotalSeconds));
            if (recent >= limit)
            {
                return null;
            }
            Sql.Exec(c, t, "INSERT INTO lost_password_requests (email, requested_at) VALUES ($email, $now)", ("$email", email), ("$now", at));
            var token = SecretToken.New();
            Sql.Exec(c, t, "INSERT INTO password_resets (token_digest, id_user, expires_at) VALUES ($d, $id, $exp)",
                ("$d", SecretToken.Digest(token)), ("$id", id_user), ("$exp", at + (long)tokenLifetime.TotalSeconds));
            return (string?)token;
        });

    /// <summary>The player a live, unused reset token belongs to, or null.</summary>
    public long? FindReset(string token)
    {
        var id = db.Read(c => Sql.Long(c, null, "SELECT id_user FROM password_resets WHERE token_digest = $d AND used = 0 AND expires_at > $now",
            ("$d", SecretToken.Digest(token)), ("$now", now)));
        return id == 0 ? null : id;
    }

    /// <summary>Uses up a reset token and stores the new password hash; false when the token is not live.</summary>
    public Task<bool> CompleteResetAsync(string token, string passwordHash) => db.WriteAsync((c, t) =>
    {
        var digest = SecretToken.Digest(token);
        var id = Sql.Long(c, t, "SELECT id_user FROM password_resets WHERE token_digest = $d AND used = 0 AND expires_at > $now", ("$d", digest), ("$now", now));
        if (id == 0)
        {
            return false;
        }
        Sql.Exec(c, t, "UPDATE password_resets SET used = 1 WHERE token_digest = $d", ("$d", digest));
        Sql.Exec(c, t, "UPDATE players SET password_hash = $hash WHERE id_user = $id", ("$hash", passwordHash), ("$id", id));
        Sql.Exec(c, t, "DELETE FROM sessions WHERE id_user = $id", ("$id", id));
        return true;
    });

    public Task QueueAsync(Mail mail) => db.WriteAsync((c, t) =>
        Sql.Exec(c, t, "INSERT INTO mail_outbox (recipient, subject, body, queued_at) VALUES ($to, $subject, $body, $now)",
            ("$to", mail.recipient), ("$subject", mail.subject), ("$body", mail.body), ("$now", now)));

    public IReadOnlyList<Mail> MailsTo(string recipient) =>
        db.Read(c => Sql.Rows(c, null, "SELECT recipient, subject, body FROM mail_outbox WHERE recipient = $to COLLATE NOCASE ORDER BY id",
            r => new Mail(Sql.Text(r, "recipient"), Sql.Text(r, "subject"), Sql.Text(r, "body")), ("$to", recipient)));
}
