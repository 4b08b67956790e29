using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Attribution;
using BriskWrapper.Platform.Sdk.Firebase;
using BriskWrapper.Platform.Sdk.Messaging;
using BriskWrapper.Platform.Sdk.Store;
using BriskWrapper.Platform.Sdk.Views;
using BriskWrapper.Platform.UI;
using BriskWrapper.Platform.WebView;
using BriskWrapper.Site;
using BriskWrapper.Tests.Startup;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Modules;
using Raylib_cs;
using Shouldly;
using Xunit;
using Xunit.Abstractions;

namespace BriskWrapper.Tests.Iap;

/// <summary>
/// A purchase as a player makes it, in the real window under Xvfb, against the demo site on
/// 127.0.0.1 with the real browser: the client starts, the game page opens an offer page, the
/// simulated store's purchase sheet comes up over the game, the player buys, the site validates
/// the receipt and credits the pack, and the game shows its purchase-finished page; the back key
/// then returns past the offer page without buying again.
/// </summary>
[Collection(StartupCollection.Name)]
public sealed class PurchaseEndToEndTests : IAsyncLifetime
{
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(300);

    private readonly ITestOutputHelper _output;
    private ClientBed _bed = null!;

    public PurchaseEndToEndTests(ITestOutputHelper output) => _output = output;

    private string gameURL => _bed.gameURL;

    public async Task InitializeAsync()
    {
        _bed = await ClientBed.StartAsync();
        var shipped = StoreSimulation.instance.ShouldNotBeNull();
        _bed.UseRecord(nameof(StoreSimulation), new StoreSimulation
        {
            products = PackCatalog.packs.Select(p => new SimulatedProduct { id = p.id, title = p.nameEn, price = p.price, currency = p.currency }).ToList(),
            fontFile = shipped.fontFile,
            initDelaySeconds = 0.05,
            purchaseDelaySeconds = 0.05,
        });
    }

    public async Task DisposeAsync() => await _bed.DisposeAsync();

    [Fact]
    public async Task An_offer_page_buys_its_pack_the_site_credits_it_and_the_purchased_page_is_shown()
    {
        var account = await GuestDevice.SignUp();
        var coinsBefore = _bed.site.handle.site.players.Find(account.id_user)!.coins;
        var pack = PackCatalog.Find("coins_small")!;

        WindowRun.Run(async _ =>
        {
            await WindowRun.WaitFor(() => ScreenManager.currentScreen is GameScreen, 40, "the game screen");
            var game = ScreenManager.gameScreen!;
            var view = (ChromiumWebView)game.webView;
            await WindowRun.WaitForPage(view, gameURL, 40, "the game page on screen");
            await WindowRun.WaitFor(() => IapURLParser.iap?.initialized == true, 60, "the purchase service");

            game.LoadURL(gameURL + "/IndividualOffer?pack=" + pack.id, false, false);
            await WindowRun.WaitFor(() => PurchaseSheet.current is not null, 30, "the purchase sheet");
            var sheet = PurchaseSheet.current!;
            sheet.title.ShouldBe(pack.nameEn);
            sheet.price.ShouldContain(pack.currency);
            await WindowRun.Frames(30); // the offer page's frame reaches the screen under the sheet
            _output.WriteLine("Purchase sheet over the offer page: " + await WindowRun.Screenshot("purchase-sheet"));

            // While the sheet is up the page gets no input: a click on the offer page's "Back to the club" above the sheet does nothing.
            var offerPage = view.currentURL;
            var document = view.document;
            await WindowRun.ClickAt(new System.Numerics.Vector2(Raylib.GetScreenWidth() / 2f, 340));
            await WindowRun.Pause(TimeSpan.FromSeconds(1));
            view.currentURL.ShouldBe(offerPage, "the click above the sheet must not reach the page");
            view.document.ShouldBe(document);
            PurchaseSheet.current.ShouldBeSameAs(sheet, "a click on the dimmed window above the sheet leaves the sheet up");

            var buy = PurchaseSheetLayout.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).buyButton;
            await WindowRun.ClickAt(new System.Numerics.Vector2(buy.X + buy.Width / 2, buy.Y + buy.Height / 2)); // press and release inside one frame

            await WindowRun.WaitFor(() => view.currentURL.EndsWith("/#/premium/purchased", StringComparison.Ordinal) && !view.loadingVisible, 30, "the purchased page");
            await WindowRun.Frames(30);
            _output.WriteLine("Purchased page: " + await WindowRun.Screenshot("purchased"));

            // The back key, pressed as a player presses it, leaves the purchased page for the page
            // before the offer: the offer page's load would start the purchase again.
            var window = (await Xdotool("search", "--sync", "--name", "Briskfield test")).Trim().Split('\n')[0];
            await Xdotool("windowfocus", "--sync", window);
            await Xdotool("key", "Escape");
            await WindowRun.WaitFor(() => !view.currentURL.Contains("/#/premium/purchased", StringComparison.Ordinal), 30, "the back step");
            await WindowRun.WaitFor(() => view.currentURL == gameURL + "/" && !view.loadingVisible, 60, "the page before the offer");
            await WindowRun.Pause(TimeSpan.FromSeconds(3)); // for an offer page's purchase to show up, if one started
            _output.WriteLine("After the back key: " + await WindowRun.Screenshot("after-back"));
            PurchaseSheet.current.ShouldBeNull("going back must not buy again");
            view.currentURL.ShouldBe(gameURL + "/");
            ScreenManager.currentScreen.ShouldBeSameAs(game);
        }, _limit);

        _bed.site.handle.site.players.Find(account.id_user)!.coins.ShouldBe(coinsBefore + pack.coins);
        _bed.site.handle.site.purchases.LastPack(account.id_user).ShouldBe(pack.id);
        PendingPurchases.all.ShouldBeEmpty("the validated purchase was confirmed to the store");
        StorePurchasing.obfuscatedAccountId.ShouldBe(InAppPurchase.Hash(account.id_user.ToString(System.Globalization.CultureInfo.InvariantCulture), IapURLParser.obfuscationSalt));
    }

    /// <summary>Runs xdotool on the X display of the window without holding up its frames; its output.</summary>
    private static async Task<string> Xdotool(params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = System.Diagnostics.Process.Start(start)!;
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        process.ExitCode.ShouldBe(0, "xdotool " + string.Join(' ', args) + ": " + await process.StandardError.ReadToEndAsync());
        return output;
    }

}
