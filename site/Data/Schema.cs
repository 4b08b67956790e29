/*
 * Defines the site's SQLite tables and indexes as one script and runs it on the connection it is
 * given. SiteDatabase calls it from its constructor, and the stores then name these tables and
 * columns in their own SQL text, so renaming a column here means changing those statements too.
 * Several store rules rest on the constraints declared here, such as the upsert on
 * push_tokens.token and the single row per store transaction. Because existing tables are left
 * alone, a changed column definition reaches new database files but not ones that already hold the
 * table.
 */
using Microsoft.Data.Sqlite;

namespace BriskWrapper.Site.Data;

/// <summary>The tables of the site, created when missing.</summary>
public static class Schema
{
    /// <summary>
    /// SiteDatabase opens connections with foreign keys on, so a row that REFERENCES players needs
    /// its player first, and a player with such rows can't be deleted. UNIQUE columns that allow
    /// NULL accept many NULLs, so players without an email coexist, while NOCASE makes A@x and a@x
    /// collide. Purchases are keyed by store and transaction together: transaction 77 may occur
    /// once in each of two stores. AUTOINCREMENT never reuses an id, so push_outbox keeps its
    /// queueing order after rows are taken out. The videos_open index holds just the rows whose
    /// ended_at is still NULL.
    /// </summary>
    private const string Tables = """
        CREATE TABLE IF NOT EXISTS players (
            id_user INTEGER PRIMARY KEY,
            email TEXT UNIQUE COLLATE NOCASE,
            password_hash TEXT,
            name TEXT NOT NULL,
            avatar TEXT NOT NULL DEFAULT '',
            background TEXT NOT NULL DEFAULT '',
            country TEXT NOT NULL DEFAULT '',
            lang TEXT NOT NULL DEFAULT 'en',
            level INTEGER NOT NULL DEFAULT 1,
            coins INTEGER NOT NULL DEFAULT 0,
            premium_until INTEGER NOT NULL DEFAULT 0,
            audio INTEGER NOT NULL DEFAULT 1,
            notification INTEGER NOT NULL DEFAULT 1,
            allow_personalization INTEGER NOT NULL DEFAULT 1,
            id_group INTEGER NOT NULL DEFAULT 0,
            fb_name TEXT NOT NULL DEFAULT '',
            google_sub TEXT UNIQUE,
            facebook_sub TEXT UNIQUE,
            accept_vop INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS devices (
            uuid TEXT NOT NULL,
            id_user INTEGER NOT NULL REFERENCES players(id_user),
            platform TEXT NOT NULL DEFAULT '',
            model TEXT NOT NULL DEFAULT '',
            system_version TEXT NOT NULL DEFAULT '',
            app_version INTEGER NOT NULL DEFAULT 0,
            apps_flyer_id TEXT NOT NULL DEFAULT '',
            last_seen INTEGER NOT NULL,
            PRIMARY KEY (uuid, id_user)
        );
        CREATE TABLE IF NOT EXISTS sessions (
            token_digest TEXT PRIMARY KEY,
            id_user INTEGER NOT NULL REFERENCES players(id_user),
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS sessions_by_expiry ON sessions (expires_at);
        CREATE TABLE IF NOT EXISTS videos (
            token TEXT PRIMARY KEY,
            id_user INTEGER NOT NULL REFERENCES players(id_user),
            created_at INTEGER NOT NULL,
            ended_at INTEGER,
            reward INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX IF NOT EXISTS videos_by_user ON videos (id_user, ended_at);
        CREATE INDEX IF NOT EXISTS videos_open ON videos (created_at) WHERE ended_at IS NULL;
        CREATE TABLE IF NOT EXISTS purchases (
            store TEXT NOT NULL,
            transaction_id TEXT NOT NULL,
            id_user INTEGER NOT NULL REFERENCES players(id_user),
            pack TEXT NOT NULL,
            retail_price TEXT NOT NULL,
            currency TEXT NOT NULL,
            payload TEXT NOT NULL,
            is_restore INTEGER NOT NULL,
            credited_at INTEGER NOT NULL,
            PRIMARY KEY (store, transaction_id)
        );
        CREATE TABLE IF NOT EXISTS push_tokens (
            token TEXT PRIMARY KEY,
            id_user INTEGER NOT NULL REFERENCES players(id_user),
            type INTEGER NOT NULL,
            updated_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS push_outbox (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            message_id TEXT NOT NULL UNIQUE,
            token TEXT NOT NULL,
            title TEXT NOT NULL,
            body TEXT NOT NULL,
            data_json TEXT NOT NULL,
            queued_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS push_outbox_by_token ON push_outbox (token, id);
        CREATE TABLE IF NOT EXISTS notification_opens (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            id_notification TEXT NOT NULL,
            id_user INTEGER NOT NULL,
            opened_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS lost_password_requests (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            email TEXT NOT NULL COLLATE NOCASE,
            requested_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS password_resets (
            token_digest TEXT PRIMARY KEY,
            id_user INTEGER NOT NULL REFERENCES players(id_user),
            expires_at INTEGER NOT NULL,
            used INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE IF NOT EXISTS mail_outbox (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            recipient TEXT NOT NULL,
            subject TEXT NOT NULL,
            body TEXT NOT NULL,
            queued_at INTEGER NOT NULL
        );
        """;

    /// <summary>
    /// Safe to repeat at each start, since every statement says IF NOT EXISTS. It must run before
    /// the writer thread starts, as the constructor does, so that the first queued write finds its
    /// tables.
    /// </summary>
    public static void Create(SqliteConnection connection) => Sql.Exec(connection, null, Tables);
}
