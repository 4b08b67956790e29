using System.Security.Cryptography;

namespace BriskWrapper.Platform.Sdk.Messaging;

/// <summary>
/// The installation's registration token, kept in "messaging/token" of the data directory so
/// that it stays the same from run to run; created on the first run.
/// </summary>
internal static class RegistrationToken
{
    private const string FolderName = "messaging";
    private const string FileName = "token";

    public static string LoadOrCreate()
    {
        var folder = Path.Combine(DataDirectory.path, FolderName);
        var file = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(file))
            {
                if (File.ReadAllText(file).Trim() is var stored && IsWellFormed(stored))
                {
                    return stored;
                }
                Log.Error("Messaging simulation: " + file + " does not hold a registration token");
                DamagedFiles.KeepAside(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Messaging simulation: could not read " + file + ": " + e.Message);
            DamagedFiles.KeepAside(file);
        }
        var token = Create();
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(file, token);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Messaging simulation: could not write " + file + ": " + e.Message);
        }
        return token;
    }

    // The usual shape: an instance id of 22 characters, ":APA91b", and 134 more characters.
    private static string Create() => Random(22) + ":APA91b" + Random(134);

    private static string Random(int length)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        return RandomNumberGenerator.GetString(alphabet, length);
    }

    private static bool IsWellFormed(string token) =>
        token.Length is > 8 and <= 4096 && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or ':');
}
