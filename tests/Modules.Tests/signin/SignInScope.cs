/*
 * Sets up what the sign-in tests share: fresh storage, a scripted simulation with known
 * identities, the Google settings and a frame harness. The constructor puts both records into
 * SettingsStore under their type names, so it has to run before a test starts an SDK. Tests may
 * still change the simulation afterwards, as the store was given that same object. Dispose removes
 * the records again.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.SignIn;
using BriskWrapper.TestSupport;
using Modules;

namespace BriskWrapper.Tests;

/// <summary>A new run with fresh simulated Facebook and Google SDKs scripted with two identities each, on a frame harness.</summary>
public sealed class SignInScope : IDisposable
{
    public const string signingKey = "test-social-signing-key";

    /// <summary>
    /// Opened by a field initialiser, so the storage is in place before the harness is created and
    /// the constructor stores its settings.
    /// </summary>
    private readonly StorageScope _storage = new();

    /// <summary>
    /// Each string scripts a sign-in: "pick:1" chooses the second identity, "cancel" cancels and
    /// "fail:text" fails with that text. With no strings the script is empty.
    /// </summary>
    public SignInScope(params string[] script)
    {
        simulation = new SignInSimulation
        {
            signingKey = signingKey,
            tokenLifetimeMinutes = 30,
            delaySeconds = 0.01,
            script = script.ToList(),
            facebookIdentities =
            [
                Identity("fb-1", "Jana Dvořáková", "jana@example.com", "Jana", "", "Dvořáková"),
                Identity("fb-2", "Tom A. Reed", "tom@example.com", "Tom", "A.", "Reed"),
            ],
            googleIdentities =
            [
                Identity("g-1", "Lukas Müller", "lukas@example.com", "Lukas", "", "Müller"),
                Identity("g-2", "Maya Okafor", "maya@example.com", "Maya", "", "Okafor"),
            ],
        };
        SettingsStore.Set(nameof(SignInSimulation), simulation);
        SettingsStore.Set(nameof(GoogleSignInSettings), new GoogleSignInSettings { webClientId = "web-client-7" });
    }

    public SignInSimulation simulation { get; }

    public FrameHarness harness { get; } = new();

    /// <summary>
    /// Consent is static, so it stays given after the call and can be read again through
    /// Consent.consent. The method needs no scope instance.
    /// </summary>
    public static Consent GiveConsent(bool doNotSellData = false, bool trackAcrossApps = false)
    {
        Consent.GiveConsent(doNotSellData, false, 1_700_000_000, trackAcrossApps);
        return Consent.consent!;
    }

    /// <summary>
    /// Both URLs end in the id, so tests can work out the expected ones from it.
    /// </summary>
    public static TestIdentity Identity(string id, string name, string email, string first, string middle, string last) => new()
    {
        id = id,
        name = name,
        email = email,
        firstName = first,
        middleName = middle,
        lastName = last,
        imageURL = "https://img.example.com/" + id,
        linkURL = "https://social.example.com/" + id,
    };

    public void Dispose()
    {
        // Records and harness go first, while the storage scope is still open.
        SettingsStore.Forget(nameof(SignInSimulation));
        SettingsStore.Forget(nameof(GoogleSignInSettings));
        harness.Dispose();
        _storage.Dispose();
    }
}
