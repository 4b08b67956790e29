/*
 * Binds the addresses and HTTP methods of the site to the code that answers them. The API classes
 * receive the shared SiteServices once, in their constructors, while the page methods get it as an
 * argument on each request through the local Page wrapper. Handlers that need no services are
 * mapped directly. A request that no route claims reaches the fallback, which answers API and demo
 * addresses differently from pages.
 */
using BriskWrapper.Site.Api;
using BriskWrapper.Site.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace BriskWrapper.Site;

/// <summary>Every address of the site: the REST API of the app, the demo push outbox and the web game's pages.</summary>
public static class Routes
{
    public static void Map(IEndpointRouteBuilder app, SiteServices site)
    {
        // One instance of each API class serves all requests, possibly at the same time, so none
        // may keep the state of a single request in its fields.
        var account = new AccountApi(site);
        var lostPassword = new LostPasswordApi(site);
        var settings = new SettingsApi(site);
        var video = new VideoApi(site);
        var purchase = new PurchaseApi(site);
        var push = new PushApi(site);

        app.MapGet("/api/init", account.Init);
        app.MapPost("/api/createUser", account.CreateUser);
        app.MapPost("/api/index", account.Index);
        app.MapGet("/api/existUserWhitUID", account.ExistUser);
        app.MapGet("/api/logout", account.Logout);
        app.MapGet("/api/disconection", account.Disconnect);
        app.MapPost("/api/requestLostPassword", lostPassword.Request);
        app.MapGet("/actionSettings/setAudioSettings", settings.SetAudio);
        app.MapGet("/api/notification", settings.SetNotification);
        app.MapGet("/actionSettings/changeLang", settings.ChangeLanguage);
        app.MapGet("/api/getGdprStatus", settings.GdprStatus);
        app.MapGet("/actionVideoAds/video", video.Available);
        app.MapGet("/actionVideoAds/startVideoMobile", video.Start);
        app.MapGet("/actionVideoAds/endVideo", video.End);
        app.MapPost("/api/setRegistrationId", push.SetRegistrationId);
        app.MapPost("/api/trackNotification", push.TrackNotification);
        app.MapGet("/api/getPacks", purchase.Packs);
        app.MapPost("/api/paymentVerification", purchase.Verify);
        app.MapPost("/demo/push/send", push.Send);
        app.MapGet("/demo/push/poll", push.Poll);
        app.MapGet("/demo/cookies/lang", CookieDemoApi.Lang);
        app.MapGet("/demo/cookies/club", CookieDemoApi.Club);
        app.MapGet("/demo/cookies/echo", CookieDemoApi.Echo);
        app.MapGet("/demo/cookies/page", CookieDemoApi.ScriptPage);
        // The catch-all also matches an empty rest, so this route covers clubPath itself as well
        // as everything beneath it.
        app.MapGet(CookieDemoApi.clubPath + "/{**rest}", CookieDemoApi.ClubPage);
        app.MapPost("/demo/push/test", push.SendTest);

        // Closes over site to turn a method taking context and services into the RequestDelegate
        // that MapGet and MapPost accept.
        RequestDelegate Page(Func<HttpContext, SiteServices, Task> render) => http => render(http, site);
        app.MapGet("/", Page(AccountPages.Home));
        app.MapPost("/signin", Page(AccountPages.SignIn));
        app.MapGet("/logout", Page(AccountPages.Logout));
        app.MapGet("/after-logout", Page(AccountPages.AfterLogout));
        app.MapGet("/reset-password", Page(AccountPages.ResetForm));
        app.MapPost("/reset-password", Page(AccountPages.ResetSave));
        app.MapGet("/actionVideoAds/RedirectVideo", Page(RewardPage.Render));
        app.MapGet("/settings/settings", Page(SettingsPage.Render));
        app.MapGet("/action/agreeOOU", Page(ConsentPage.Render));
        app.MapPost("/action/agreeOOU", Page(ConsentPage.Save));
        app.MapGet("/IndividualOffer", Page(OfferPage.Render));
        // Takes the path form that the home page builds, such as
        // /IndividualOffer/pack:coins_small/offer:summer/, while the query form ?pack=coins_small
        // arrives at the plain address.
        app.MapGet("/IndividualOffer/{**rest}", Page(OfferPage.Render));
        app.MapGet("/live/index", Page(MinigamePages.Live));
        app.MapGet("/task/training", Page(MinigamePages.Training));
        app.MapGet("/privacy-policy", Page(LegalPages.Privacy));
        app.MapGet("/license", Page(LegalPages.License));
        app.MapGet("/game-rules", Page(LegalPages.Rules));
        app.MapGet("/interstitialVideo", Page(MessagePages.AppOnly));
        app.MapGet("/appsFlyerEvent", Page(MessagePages.AppOnly));
        app.MapGet("/api/inAppReview", Page(MessagePages.AppOnly));
        // The id segment carries the extension too, as in 7.svg; Render strips it.
        app.MapGet("/avatar/{id}", AvatarImage.Render);
        app.MapGet("/static/{file}", StaticAssets.Serve);

        // Runs only when no other endpoint matches. StartsWithSegments compares whole segments, so
        // /api/nope gets the API refusal with status 404, while /apis gets the site's not-found
        // page.
        app.MapFallback(http => http.Request.Path.StartsWithSegments("/api") || http.Request.Path.StartsWithSegments("/demo")
            ? ApiReply.Refuse(http, SiteError.NotFound, StatusCodes.Status404NotFound)
            : MessagePages.NotFound(http, site));
    }
}
