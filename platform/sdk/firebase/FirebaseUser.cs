using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace BriskWrapper.Platform.Sdk.Firebase;

/// <summary>A user of the simulated Firebase Authentication.</summary>
public sealed class FirebaseUser
{
    private readonly Lock _gate = new();
    private readonly List<bool> _tokenRequests = new();
    private string? _cachedToken;

    internal FirebaseUser(string userId, string displayName, string email)
    {
        this.userId = userId;
        this.displayName = displayName;
        this.email = email;
    }

    public string userId { get; }

    public string displayName { get; }

    public string email { get; }

    /// <summary>The forceRefresh flag of every token fetch started so far, in order.</summary>
    public IReadOnlyList<bool> tokenRequests
    {
        get
        {
            lock (_gate)
            {
                return _tokenRequests.ToArray();
            }
        }
    }

    /// <summary>
    /// Fetches the user's ID token; a forced refresh always issues a new one. Completes on a
    /// background thread: with the token, faulted, or cancelled, as the simulation scripts it.
    /// </summary>
    public Task<string> TokenAsync(bool forceRefresh)
    {
        lock (_gate)
        {
            _tokenRequests.Add(forceRefresh);
        }
        return Fetch(FirebaseSimulation.instance, forceRefresh);
    }

    private async Task<string> Fetch(FirebaseSimulation script, bool forceRefresh)
    {
        var outcome = script.tokenFetchOutcome?.Trim().ToLowerInvariant();
        await SimulatedTime.After(script.tokenFetchDelaySeconds);
        switch (outcome)
        {
            case "fail":
                throw new FirebaseException(script.tokenFailureMessage);
            case "cancel":
                throw new OperationCanceledException("The ID token fetch was cancelled.");
        }
        var now = SimulatedTime.now;
        lock (_gate)
        {
            if (forceRefresh || _cachedToken is null)
            {
                _cachedToken = NewToken(now);
            }
            return _cachedToken;
        }
    }

    // A token of the usual three-part shape: header, claims, and a random stand-in for the signature.
    private string NewToken(DateTimeOffset issued)
    {
        var now = issued.ToUnixTimeSeconds();
        var header = new JsonObject { ["alg"] = "none", ["typ"] = "JWT" }.ToJsonString();
        var claims = new JsonObject
        {
            ["sub"] = userId,
            ["email"] = email,
            ["iat"] = now,
            ["exp"] = now + 3600,
        }.ToJsonString();
        return Encode(Encoding.UTF8.GetBytes(header)) + "." + Encode(Encoding.UTF8.GetBytes(claims)) + "." + Encode(RandomNumberGenerator.GetBytes(32));
    }

    private static string Encode(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
