using System.Text.Json;
using System.Text.Json.Serialization;
using BriskWrapper.Platform;
using Modules;

namespace BriskWrapperCore;

/// <summary>
/// The one-time import of what the previous client left in its preferences: up to two accounts
/// ("login1", "login2"), its music and notification switches, its device id, the active account,
/// and the accepted terms time. Nothing there is written or deleted. A legacy account that cannot
/// be read is skipped with an error line; the import itself never fails.
/// </summary>
public static class LegacyData
{
    public const string login1Key = "login1";
    public const string login2Key = "login2";
    public const string prefsFile = "prefs";

    /// <summary>Terms-of-service release time the previous client's user accepted; 0 when none.</summary>
    public static long storedToSTime => SharedPreferences.instance.GetLong(prefsFile, "confirmed_vop_time", 0);

    /// <summary>The previous client's accounts (null when it left none) and the active position (-1 for none).</summary>
    public static void GetAccounts(out List<AccountData>? accountData, out int activeAccountIndex)
    {
        var prefs = SharedPreferences.instance;
        var first = ReadLogin(login1Key, out var firstPresent);
        var second = ReadLogin(login2Key, out var secondPresent);
        accountData = null;
        activeAccountIndex = -1;
        if (!firstPresent && !secondPresent)
        {
            return;
        }
        var music = prefs.GetBool(null, "musicEnabled", true);
        var notification = prefs.GetBool(null, "notificationsEnabled", true);
        var deviceId = prefs.GetString(null, "deviceId", null);
        Log.Info($"MUSIC: {music}, NOTIFICATION: {notification}, UUID: {deviceId}");

        // Positions count every account the previous client had, so a skipped one never makes
        // another account active in its place.
        var slots = new List<AccountData?>();
        foreach (var (key, present, record) in new[] { (login1Key, firstPresent, first), (login2Key, secondPresent, second) })
        {
            if (present)
            {
                slots.Add(record is null ? null : Convert(key, record, music, notification, deviceId));
            }
        }
        accountData = slots.OfType<AccountData>().ToList();
        var position = prefs.GetInt(null, "activeLoginId", 0) - 1;
        if (position >= 0 && position < slots.Count && slots[position] is not null)
        {
            activeAccountIndex = slots.Take(position).Count(s => s is not null);
        }
    }

    /// <summary>The legacy account stored under that key, or null when it is absent, empty or unreadable.</summary>
    public static AndroidLegacyLoginResponse? GetAndroidLegacyLogin(string key) => ReadLogin(key, out _);

    /// <summary>The record under the key; <paramref name="present"/> tells whether a non-empty text was there at all.</summary>
    private static AndroidLegacyLoginResponse? ReadLogin(string key, out bool present)
    {
        var text = SharedPreferences.instance.GetString(null, key, null);
        present = !string.IsNullOrEmpty(text);
        if (!present)
        {
            return null;
        }
        try
        {
            var record = JsonSerializer.Deserialize(text!, LegacyJson.Default.AndroidLegacyLoginResponse);
            if (record is null)
            {
                Log.Error($"Skipping legacy account {key}: it holds no account");
            }
            return record;
        }
        catch (JsonException e)
        {
            Log.Error($"Skipping legacy account {key}: it is not valid JSON ({e.Message})");
            return null;
        }
    }

    private static AccountData? Convert(string key, AndroidLegacyLoginResponse record, bool music, bool notification, string? deviceId)
    {
        try
        {
            return record.ConvertToAccountData(music, notification, deviceId);
        }
        catch (FormatException e)
        {
            Log.Error($"Skipping legacy account {key}: {e.Message}");
            return null;
        }
    }
}
