using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Store;
using BriskWrapper.TestSupport;
using BriskWrapper.Tests.Features;
using BriskWrapper.Tests.Shell;
using BriskWrapperCore;
using Modules;
using Shouldly;

namespace BriskWrapper.Tests.Iap;

/// <summary>
/// The offer-page handler on the shell without a window: the game screen shown over a fake web
/// view, a signed-in player, the terms accepted, a <see cref="PurchaseSite"/> in place of the
/// site, a known salt, and the simulated store scripted without delays, selling gold_100,
/// gold_500 and gold_new (which the site's pack list does not name). A new run of its own, ended
/// with the scene.
/// </summary>
internal sealed class IapScene : IDisposable
{
    public const string salt = "Q7wErTy9uIoP1aSdF3gHjK5lZxCv8B";

    private readonly int _startLoads;

    public IapScene(string answer = "buy")
    {
        TestRun.Fresh();
        shell = new ScreenScene();
        device = new FeatureScope(shell.harness);
        ServerApi.createHandler = _ => site;
        ServerApi.ResetClient();
        ServerApi.client.retryDelay = 0;
        store.answer = answer;
        SettingsStore.Set(nameof(StoreSimulation), store);
        SettingsStore.Set(nameof(IapSettings), new IapSettings { obfuscationSalt = salt });
        Consent.GiveConsent(false, false, 1_700_000_000, false);
        OnMain(() => ScreenManager.ReplaceScreen(ScreenType.Game));
        view = shell.webViews.ShouldHaveSingleItem();
        _startLoads = view.loaded.Count;
        account = SignIn(100234, "Coach Brisk");
    }

    public ScreenScene shell { get; }

    public FeatureScope device { get; }

    public PurchaseSite site { get; } = new();

    public LogCapture log => device.log;

    public FakeWebView view { get; }

    public Account account { get; private set; }

    /// <summary>The pages loaded into the web view since the game screen's own first page.</summary>
    public IReadOnlyList<string> loads => view.loaded.Skip(_startLoads).ToList();

    public StoreSimulation store { get; } = new()
    {
        initDelaySeconds = 0,
        fetchDelaySeconds = 0,
        purchaseDelaySeconds = 0,
        products =
        [
            new SimulatedProduct { id = "gold_100", title = "Gold 100", price = 0.99m, currency = "EUR" },
            new SimulatedProduct { id = "gold_500", title = "Gold 500", price = 4.49m, currency = "EUR" },
            new SimulatedProduct { id = "gold_new", title = "Gold new", price = 1.99m, currency = "EUR" },
        ],
    };

    public string gameURL => FeatureScope.gameURL;

    public string purchasedPage => gameURL + "/#/premium/purchased";

    /// <summary>A stored account made the active one.</summary>
    public Account SignIn(long id_user, string name)
    {
        var signedIn = Accounts.AddOrUpdate(new LoginResponse { result = true, id_user = id_user, name = name }, true, true, "uuid-" + id_user);
        signedIn.active = true;
        account = signedIn;
        return signedIn;
    }

    /// <summary>Runs <see cref="IapURLParser.Initialize"/> to its end.</summary>
    public bool Initialize() => device.Run(IapURLParser.Initialize);

    /// <summary>The game has loaded an offer page: runs the handler to the point where it has started (or not started) a buy.</summary>
    public void Offer(string url) => device.Run(() => IapURLParser.ParseIAPPackAndBuy(url));

    public void OnMain(Action action) => shell.harness.OnMain(action);

    public void Until(Func<bool> condition) => shell.harness.RunUntil(condition, maxFrames: 3000, frameMillis: 2);

    /// <summary>Runs frames for a while, so that what should not happen has had the time to.</summary>
    public void Settle(int frames = 40)
    {
        for (var i = 0; i < frames; i++)
        {
            shell.harness.Step();
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        SettingsStore.Forget(nameof(StoreSimulation));
        SettingsStore.Forget(nameof(IapSettings));
        shell.Dispose();
        device.Dispose();
    }
}
