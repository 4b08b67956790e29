using Microsoft.Data.Sqlite;

namespace BriskWrapper.Site.Data;

/// <summary>Players, their linked devices and their settings.</summary>
public sealed class PlayerStore(SiteDatabase db, TimeProvider clock)
{
    private const string Columns =
        "id_user, email, password_hash, name, avatar, background, country, lang, level, coins, premium_until, " +
        "audio, notification, allow_personalization, id_group, fb_name, accept_vop";

    /// <summary>The player columns of a query on players p.</summary>
    private static readonly string _playerColumns = string.Join(", ", Columns.Split(", ").Select(c => "p." + c));

    private const string DeviceColumns =
        "d.uuid AS device_uuid, d.platform AS device_platform, d.model AS device_model, d.system_version AS device_system_version, " +
        "d.app_version AS device_app_version, d.apps_flyer_id AS device_apps_flyer_id";

    private long now => clock.GetUtcNow().ToUnixTimeSeconds();

    public Player? Find(long id_user) =>
        db.Read(c => One(c, null, $"SELECT {Columns} FROM players WHERE id_user = $id", ("$id", id_user)));

    public Player? FindByEmail(string email) =>
        db.Read(c => One(c, null, $"SELECT {Columns} FROM players WHERE email = $email", ("$email", email.Trim())));

    /// <summary>The stored password hash of an e-mail address, with its player; null for unknown addresses.</summary>
    public (Player player, string? hash)? FindWithHash(string email) =>
        FindWithHash(email, null) is { } found ? (found.player, found.hash) : null;

    /// <summary>
    /// The stored password hash of an e-mail address, with its player and what is stored of the
    /// device <paramref name="uuid"/> linked to it (null when not linked), in one read; null for
    /// unknown addresses.
    /// </summary>
    public (Player player, string? hash, DeviceInfo? device)? FindWithHash(string email, string? uuid) => db.Read(c =>
    {
        var rows = Sql.Rows(c, null, $"""
            SELECT {_playerColumns}, {DeviceColumns} FROM players p
            LEFT JOIN devices d ON d.id_user = p.id_user AND d.uuid = $uuid
            WHERE p.email = $email
            """,
            r => (Map(r), Sql.NullableText(r, "password_hash"), Device(r)), ("$email", email.Trim()), ("$uuid", uuid));
        return rows.Count == 0 ? ((Player, string?, DeviceInfo?)?)null : rows[0];
    });

    public Task<Player> CreateAsync(NewPlayer data) => db.WriteAsync((c, t) => Create(c, t, data));

    /// <summary>The player of a social identity, creating or linking one as needed, in one transaction.</summary>
    public Task<Player> FindOrCreateSocialAsync(string provider, string sub, string email, Func<NewPlayer> create) =>
        db.WriteAsync((c, t) =>
        {
            var column = provider == DemoSocialToken.google ? "google_sub" : "facebook_sub";
            var existing = One(c, t, $"SELECT {Columns} FROM players WHERE {column} = $sub", ("$sub", sub));
            if (existing is not null)
            {
                return existing;
            }
            if (email.Length > 0)
            {
                var byEmail = One(c, t, $"SELECT {Columns} FROM players WHERE email = $email", ("$email", email));
                if (byEmail is not null)
                {
                    Sql.Exec(c, t, $"UPDATE players SET {column} = $sub WHERE id_user = $id", ("$sub", sub), ("$id", byEmail.id_user));
                    return byEmail;
                }
            }
            return Create(c, t, create());
        });

    /// <summary>Links (or refreshes) a device of the player inside a running write, and stores the terms time it accepted.</summary>
    public static void LinkDevice(SqliteConnection c, SqliteTransaction t, long id_user, DeviceInfo device, long? accept_vop, long now)
    {
        Sql.Exec(c, t, """
            INSERT INTO devices (uuid, id_user, platform, model, system_version, app_version, apps_flyer_id, last_seen)
            VALUES ($uuid, $id, $platform, $model, $system, $version, $af, $now)
            ON CONFLICT (uuid, id_user) DO UPDATE SET platform = excluded.platform, model = excluded.model,
                system_version = excluded.system_version, app_version = excluded.app_version,
                apps_flyer_id = excluded.apps_flyer_id, last_seen = excluded.last_seen
            """,
            ("$uuid", device.uuid), ("$id", id_user), ("$platform", device.platform), ("$model", device.model),
            ("$system", device.systemVersion), ("$version", device.appVersion), ("$af", device.appsFlyerId), ("$now", now));
        if (accept_vop is { } vop)
        {
            // A device sends the same terms time at every sign-in: only a change rewrites the row.
            Sql.Exec(c, t, "UPDATE players SET accept_vop = $vop WHERE id_user = $id AND accept_vop IS NOT $vop", ("$vop", vop), ("$id", id_user));
        }
    }

    /// <summary>
    /// The player and what is stored of the device, when the device is linked to it; null for an
    /// unknown player or an unlinked device (one read).
    /// </summary>
    public (Player player, DeviceInfo device)? FindLinked(long id_user, string uuid) => db.Read(c =>
    {
        var rows = Sql.Rows(c, null, $"""
            SELECT {_playerColumns}, {DeviceColumns} FROM players p
            JOIN devices d ON d.id_user = p.id_user AND d.uuid = $uuid
            WHERE p.id_user = $id
            """,
            r => (Map(r), Device(r)!), ("$id", id_user), ("$uuid", uuid));
        return rows.Count == 0 ? ((Player, DeviceInfo)?)null : rows[0];
    });

    /// <summary>
    /// Records that the linked device was seen now, in a deferred write: nothing reads the time
    /// back, and of a device's times waiting at once only the latest is written.
    /// </summary>
    public void SeenLater(long id_user, string uuid, long now) =>
        db.WriteLater("seen " + id_user + " " + uuid, (c, t) =>
            Sql.Exec(c, t, "UPDATE devices SET last_seen = MAX(last_seen, $now) WHERE uuid = $uuid AND id_user = $id",
                ("$now", now), ("$uuid", uuid), ("$id", id_user)));

    /// <summary>Unlinks a device from an account; false when they were not linked.</summary>
    public Task<bool> UnlinkDeviceAsync(long id_user, string uuid) =>
        db.WriteAsync((c, t) => Sql.Exec(c, t, "DELETE FROM devices WHERE id_user = $id AND uuid = $uuid", ("$id", id_user), ("$uuid", uuid)) > 0);

    /// <summary>Sets one of the settings columns (audio, notification, lang, allow_personalization).</summary>
    public Task SetAsync(long id_user, string column, object value)
    {
        if (column is not ("audio" or "notification" or "lang" or "allow_personalization"))
        {
            throw new ArgumentException("Not a settings column: " + column, nameof(column));
        }
        return db.WriteAsync((c, t) => Sql.Exec(c, t, $"UPDATE players SET {column} = $value WHERE id_user = $id", ("$value", value), ("$id", id_user)));
    }

    public Task SetPasswordHashAsync(long id_user, string hash) =>
        db.WriteAsync((c, t) => Sql.Exec(c, t, "UPDATE players SET password_hash = $hash WHERE id_user = $id", ("$hash", hash), ("$id", id_user)));

    public static void AddCoins(SqliteConnection c, SqliteTransaction t, long id_user, long coins) =>
        Sql.Exec(c, t, "UPDATE players SET coins = coins + $coins WHERE id_user = $id", ("$coins", coins), ("$id", id_user));

    public static void ExtendPremium(SqliteConnection c, SqliteTransaction t, long id_user, long now, long seconds) =>
        Sql.Exec(c, t, "UPDATE players SET premium_until = MAX(premium_until, $now) + $seconds WHERE id_user = $id",
            ("$now", now), ("$seconds", seconds), ("$id", id_user));

    private Player Create(SqliteConnection c, SqliteTransaction t, NewPlayer data)
    {
        var id = Sql.Long(c, t, "SELECT COALESCE(MAX(id_user), 100000) + 1 FROM players");
        Sql.Exec(c, t, """
            INSERT INTO players (id_user, email, password_hash, name, avatar, background, country, lang, level, coins,
                id_group, fb_name, google_sub, facebook_sub, accept_vop, created_at)
            VALUES ($id, $email, $hash, $name, $avatar, $background, $country, $lang, $level, $coins,
                $group, $fb, $google, $facebook, $vop, $now)
            """,
            ("$id", id), ("$email", string.IsNullOrWhiteSpace(data.email) ? null : data.email.Trim()), ("$hash", data.passwordHash),
            ("$name", data.name), ("$avatar", $"/avatar/{id}.svg"), ("$background", "pitch-" + (id % 3)),
            ("$country", data.country), ("$lang", data.lang), ("$level", data.level), ("$coins", data.coins),
            ("$group", data.id_group), ("$fb", data.fb_name), ("$google", data.googleSub), ("$facebook", data.facebookSub),
            ("$vop", data.accept_vop), ("$now", now));
        return One(c, t, $"SELECT {Columns} FROM players WHERE id_user = $id", ("$id", id))!;
    }

    /// <summary>The device columns of a join on devices d; null when the join found none.</summary>
    private static DeviceInfo? Device(SqliteDataReader r) =>
        r.IsDBNull(r.GetOrdinal("device_uuid")) ? null : new DeviceInfo(
            Sql.Text(r, "device_uuid"), Sql.Text(r, "device_platform"), Sql.Text(r, "device_model"),
            Sql.Text(r, "device_system_version"), Sql.Int(r, "device_app_version"), Sql.Text(r, "device_apps_flyer_id"));

    private static Player? One(SqliteConnection c, SqliteTransaction? t, string sql, params (string, object?)[] parameters)
    {
        var rows = Sql.Rows(c, t, sql, Map, parameters);
        return rows.Count == 0 ? null : rows[0];
    }

    private static Player Map(SqliteDataReader r) => new()
    {
        id_user = Sql.Int(r, "id_user"),
        email = Sql.NullableText(r, "email"),
        hasPassword = Sql.NullableText(r, "password_hash") is not null,
        name = Sql.Text(r, "name"),
        avatar = Sql.Text(r, "avatar"),
        background = Sql.Text(r, "background"),
        country = Sql.Text(r, "country"),
        lang = Sql.Text(r, "lang"),
        level = Sql.Int(r, "level"),
        coins = Sql.Int(r, "coins"),
        premium_until = Sql.Int(r, "premium_until"),
        audio = (int)Sql.Int(r, "audio"),
        notification = (int)Sql.Int(r, "notification"),
        allowPersonalization = (int)Sql.Int(r, "allow_personalization"),
        id_group = Sql.Int(r, "id_group"),
        fb_name = Sql.Text(r, "fb_name"),
        accept_vop = Sql.Int(r, "accept_vop"),
    };
}
