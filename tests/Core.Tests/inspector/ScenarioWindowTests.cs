using System.Numerics;
using System.Reflection;
using BriskWrapper.App;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Inspector;
using BriskWrapper.Platform.Sdk.Ads;
using BriskWrapper.Platform.Sdk.Attribution;
using BriskWrapper.Platform.Sdk.Firebase;
using BriskWrapper.Platform.Sdk.Messaging;
using BriskWrapper.Platform.Sdk.Scenario;
using BriskWrapper.Platform.Sdk.Store;
using BriskWrapper.Platform.UI;
using BriskWrapper.Platform.UI.Inspector;
using BriskWrapper.Platform.WebView;
using BriskWrapper.Site;
using BriskWrapper.Tests.Startup;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Modules;
using Modules.Ads;
using Raylib_cs;
using Shouldly;
using Xunit;
using Xunit.Abstractions;

namespace BriskWrapper.Tests.Inspector;

/// <summary>
/// Every example scenario in scenarios/ drives the client's real window under Xvfb against the
/// demo site on 127.0.0.1, with the real browser, the real services over the scripted
/// simulations and the bridge inspector open: the scripted outcome shows in the window and in
/// the bridge's events, the rewarded video and the purchase produce their expected sequences,
/// and no secret reaches the inspector or logs/bridge.jsonl.
/// </summary>
[Collection(StartupCollection.Name)]
public sealed partial class ScenarioWindowTests : IAsyncLifetime
{
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(300);

    private readonly ITestOutputHelper _output;
    private readonly BridgeEventStream _previousStream = Bridge.stream;
    private readonly string? _previousLcAll = Environment.GetEnvironmentVariable("LC_ALL");
    private readonly string? _previousLang = Environment.GetEnvironmentVariable("LANG");
    private ClientBed _bed = null!;
    private BridgeLogFile _bridgeLog = null!;

    public ScenarioWindowTests(ITestOutputHelper output) => _output = output;

    private string gameURL => _bed.gameURL;

    private DemoSiteHandle site => _bed.site.handle;

    private DemoSiteOptions siteOptions => _bed.site.options;

    public async Task InitializeAsync()
    {
        _bed = await ClientBed.StartAsync();
        // The scenarios script outcomes over these records, as they do over the shipped ones; only the waits are shorter.
        var shippedAds = AdNetworkSimulation.instance.ShouldNotBeNull();
        _bed.UseRecord(nameof(AdNetworkSimulation), new AdNetworkSimulation
        {
            adapters = shippedAds.adapters,
            startDelaySeconds = 0.2,
            loadDelaySeconds = 0.3,
            fillRate = 1,
            rewardedVideoSeconds = 2,
            interstitialVideoSeconds = 1.5,
            rewardAmount = shippedAds.rewardAmount,
            fontFile = shippedAds.fontFile,
            randomSeed = 11,
        });
        var shippedStore = StoreSimulation.instance.ShouldNotBeNull();
        _bed.UseRecord(nameof(StoreSimulation), new StoreSimulation
        {
            products = PackCatalog.packs.Select(p => new SimulatedProduct { id = p.id, title = p.nameEn, price = p.price, currency = p.currency }).ToList(),
            fontFile = shippedStore.fontFile,
            initDelaySeconds = 0.05,
            purchaseDelaySeconds = 0.05,
        });
        Bridge.stream = new BridgeEventStream();
        _bridgeLog = new BridgeLogFile(_bed.dataPath);
    }

    public async Task DisposeAsync()
    {
        _bridgeLog.Dispose();
        await _bed.DisposeAsync();
        Bridge.stream = _previousStream;
        Environment.SetEnvironmentVariable("LC_ALL", _previousLcAll);
        Environment.SetEnvironmentVariable("LANG", _previousLang);
    }

    public static IEnumerable<object[]> scenarios => ScenarioFolder.all;

    [Theory]
    [MemberData(nameof(scenarios))]
    public async Task An_example_scenario_drives_the_window_to_its_scripted_outcome(string name)
    {
        var driver = Driver(name);
        var scenario = ScenarioFile.Load(ScenarioFolder.Of(name));
        Account? account = null;
        if (!scenario.freshInstall && !driver.freshDevice)
        {
            account = await GuestDevice.SignUp();
        }
        if (scenario.language is { } language)
        {
            Launcher.UseDeviceLanguage(language);
        }
        var secrets = new List<string>();
        using var run = ScenarioRun.Start(scenario);
        using var recorder = new BridgeRecorder();

        WindowRun.Run(async splash =>
        {
            var panel = InspectorPanel.Install(UIRoot.instance!, FrameLoop.main, Bridge.stream, open: true, toggleWithF12: true);
            var context = new Run(this, splash, panel, recorder, account);
            await driver.drive(context);
            secrets.AddRange(CurrentSecrets());
            // What the panel shows: every text of every event it holds.
            context.panelTexts = panel.view.shown.SelectMany(e => e.details.Select(d => d.Value).Append(e.summary)).ToList();
            secrets.AddRange(context.secrets);
            ShouldHoldNoSecret("the inspector panel", string.Join("\n", context.panelTexts), secrets);
        }, _limit);

        ShouldHoldNoSecret("logs/bridge.jsonl", await File.ReadAllTextAsync(_bridgeLog.path), secrets);
        File.ReadAllLines(_bridgeLog.path).ShouldAllBe(l => l.StartsWith('{') && l.EndsWith('}'));
    }

    /// <summary>The secrets of the run that must appear nowhere: cookie values, the device's sign-in uuid, the video-end and obfuscation salts.</summary>
    private static IEnumerable<string> CurrentSecrets()
    {
        foreach (var cookie in Cookies.GetAllCookies(Cookies.cookies))
        {
            if (cookie.value.Length >= 6)
            {
                yield return cookie.value;
            }
        }
        yield return UUID.uuid;
        if (ServerApiSettings.instance?.videoEndSalt is { Length: > 0 } salt)
        {
            yield return salt;
        }
        if (IapURLParser.obfuscationSalt is { Length: > 0 } obfuscation)
        {
            yield return obfuscation;
        }
    }

    private static void ShouldHoldNoSecret(string where, string text, IReadOnlyList<string> secrets)
    {
        secrets.ShouldNotBeEmpty();
        foreach (var secret in secrets.Distinct())
        {
            text.Contains(secret, StringComparison.Ordinal).ShouldBeFalse($"{where} holds a secret in clear ({Log.Fingerprint(secret)})");
        }
    }
}
