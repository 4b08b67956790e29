/*
 * Registers push tokens for players, holds messages in an outbox until a device asks for them, and
 * records opened notifications. TokensOf yields the tokens QueueAsync expects; QueueAsync stores
 * one row per token, and TakeAsync reads those rows back and deletes them in one transaction.
 * Changes go through the database's single writer, while TokensOf and OpensOf read on pooled
 * connections and see committed rows.
 */
using System.Text.Json;
using BriskWrapper.Site.Security;

namespace BriskWrapper.Site.Data;

/// <summary>Registration ids of devices, the outbox of push messages and the opens reported back.</summary>
public sealed class PushStore(SiteDatabase db, TimeProvider clock)
{
    private long now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Binds a registration id to a player; a token already bound moves to this player.</summary>
    public Task RegisterAsync(long id_user, string token, int type) => db.WriteAsync((c, t) =>
        Sql.Exec(c, t, """
            INSERT INTO push_tokens (token, id_user, type, updated_at) VALUES ($token, $id, $type, $now)
            ON CONFLICT (token) DO UPDATE SET id_user = excluded.id_user, type = excluded.type, updated_at = excluded.updated_at
            """, ("$token", token), ("$id", id_user), ("$type", type), ("$now", now)));

    public IReadOnlyList<string> TokensOf(long id_user) =>
        db.Read(c => Sql.Rows(c, null, "SELECT token FROM push_tokens WHERE id_user = $id ORDER BY updated_at DESC", r => Sql.Text(r, "token"), ("$id", id_user)));

    /// <summary>Queues the message for each registration id; returns the id of the first copy (later copies add \"-n\").</summary>
    public async Task<string> QueueAsync(IReadOnlyList<string> tokens, string title, string body, IReadOnlyDictionary<string, string> data)
    {
        // The range needs at least 16 hex characters and throws on fewer.
        var messageId = "bf-" + SecretToken.NewHex()[..16];
        var json = JsonSerializer.Serialize(data);
        // Taken once outside the write, so all copies share one queued_at even if the writer runs
        // the delegate again.
        var at = now;
        await db.WriteAsync((c, t) =>
        {
            for (var i = 0; i < tokens.Count; i++)
            {
                // message_id is UNIQUE, so copies need distinct ids: three tokens give id, id-1
                // and id-2. An empty token list inserts nothing, yet the id is still returned.
                Sql.Exec(c, t, "INSERT INTO push_outbox (message_id, token, title, body, data_json, queued_at) VALUES ($mid, $token, $title, $body, $data, $now)",
                    ("$mid", i == 0 ? messageId : messageId + "-" + i),
                    ("$token", tokens[i]), ("$title", title), ("$body", body), ("$data", json), ("$now", at));
            }
        }).ConfigureAwait(false);
        return messageId;
    }

    /// <summary>Takes out every message queued for a registration id, oldest first.</summary>
    public Task<IReadOnlyList<PushMessage>> TakeAsync(string token) => db.WriteAsync<IReadOnlyList<PushMessage>>((c, t) =>
    {
        // Ids ascend in queueing order, which gives oldest first. Stored JSON null becomes an
        // empty dictionary.
        var messages = Sql.Rows(c, t, "SELECT message_id, title, body, data_json FROM push_outbox WHERE token = $token ORDER BY id",
            r => new PushMessage(Sql.Text(r, "message_id"), Sql.Text(r, "title"), Sql.Text(r, "body"),
                JsonSerializer.Deserialize<Dictionary<string, string>>(Sql.Text(r, "data_json")) ?? []),
            ("$token", token));
        if (messages.Count > 0)
        {
            // Sharing the SELECT's transaction on the sole writer means no message can be queued
            // in between and deleted unread.
            Sql.Exec(c, t, "DELETE FROM push_outbox WHERE token = $token", ("$token", token));
        }
        return messages;
    });

    public Task TrackOpenAsync(long id_user, string id_notification) => db.WriteAsync((c, t) =>
        Sql.Exec(c, t, "INSERT INTO notification_opens (id_notification, id_user, opened_at) VALUES ($n, $id, $now)",
            ("$n", id_notification), ("$id", id_user), ("$now", now)));

    /// <summary>
    /// Counts rows, not players: one player reporting the same notification twice adds 2.
    /// </summary>
    public int OpensOf(string id_notification) =>
        (int)db.Read(c => Sql.Long(c, null, "SELECT COUNT(*) FROM notification_opens WHERE id_notification = $n", ("$n", id_notification)));
}
