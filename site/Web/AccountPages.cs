/*
 * Serves the browser side of an account: signing in, signing out and choosing a new password.
 * Sign-in looks the player up, verifies the password on the hashing pool and opens a session
 * before redirecting home; a failure shows the home page again with an error. A reset takes two
 * requests, ResetForm and ResetSave, tied together by the token that the form carries in a hidden
 * field. Both look the token up, because it may stop being valid between them.
 */
using BriskWrapper.Site.Api;
using BriskWrapper.Site.Security;
using Microsoft.AspNetCore.Http;
using static BriskWrapper.Site.Web.Html;

namespace BriskWrapper.Site.Web;

/// <summary>The web sign-in form, the site's own logout page and the password-reset page of the lost-password mail.</summary>
public static class AccountPages
{
    public static Task Home(HttpContext http, SiteServices site) => Send(http, HomePage.Render(PageContext.For(http, site)));

    public static async Task SignIn(HttpContext http, SiteServices site)
    {
        // ReadFormAsync throws on a body that is not a form, so such a request is sent home before
        // the read.
        if (!http.Request.HasFormContentType)
        {
            Redirect(http, "/");
            return;
        }
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        var email = form["email"].ToString().Trim();
        var password = form["password"].ToString();
        // An address that is empty or longer than 254 characters counts as unknown, without a
        // query.
        var found = email.Length is > 0 and <= 254 ? site.players.FindWithHash(email) : null;
        // An unknown address is verified against the dummy hash, so that the reply takes about as
        // long as for a wrong password; returning early on a null found would show by its speed
        // which addresses exist. Passwords outside 1 to 1024 characters fail without being hashed.
        var ok = password.Length is > 0 and <= 1024 && await site.passwords.VerifyAsync(password, found?.hash ?? site.dummyPasswordHash);
        // Both failures share one text and one status, so the reply does not tell which part was
        // wrong.
        if (found is null || !ok)
        {
            var page = PageContext.For(http, site);
            await Send(http, HomePage.Render(page, page["signin.failed"]), StatusCodes.Status401Unauthorized);
            return;
        }
        await SessionCookie.SignInAsync(http, site, found.Value.player.id_user);
        Redirect(http, "/");
    }

    /// <summary>Ends the session, then moves on to /after-logout (the app hooks that address).</summary>
    public static async Task Logout(HttpContext http, SiteServices site)
    {
        var page = PageContext.For(http, site);
        // Has to come before Send: response headers, cookies among them, cannot change once the
        // body has started.
        await SessionCookie.SignOutAsync(http, site);
        // The button is a plain link to the same address as data-next, so the player can move on
        // without any script.
        var content = $"""
            <section class="card message" id="logout" data-next="/after-logout">
              <h1>{E(page["logout.title"])}</h1>
              <p><a class="button" href="/after-logout">{E(page["afterLogout.title"])}</a></p>
            </section>
            """;
        await Send(http, Layout.Page(page, page["logout.title"], content, "logout.js"));
    }

    public static Task AfterLogout(HttpContext http, SiteServices site)
    {
        var page = PageContext.For(http, site);
        return Send(http, Layout.Message(page, page["afterLogout.title"], page["afterLogout.text"]));
    }

    public static Task ResetForm(HttpContext http, SiteServices site)
    {
        var page = PageContext.For(http, site);
        var token = http.Request.Query["token"].ToString();
        // The length is checked before the lookup. The lookup must leave the token usable, because
        // ResetSave looks up the same one again.
        if (token.Length is 0 or > 200 || site.mail.FindReset(token) is null)
        {
            return Send(http, Layout.Message(page, page["reset.title"], page["reset.invalid"]), StatusCodes.Status404NotFound);
        }
        return Send(http, Layout.Page(page, page["reset.title"], ResetContent(page, token, null)));
    }

    public static async Task ResetSave(HttpContext http, SiteServices site)
    {
        var page = PageContext.For(http, site);
        if (!http.Request.HasFormContentType)
        {
            await Send(http, Layout.Message(page, page["reset.title"], page["reset.invalid"]), StatusCodes.Status400BadRequest);
            return;
        }
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        var token = form["token"].ToString();
        var password = form["password"].ToString();
        if (token.Length is 0 or > 200 || site.mail.FindReset(token) is null)
        {
            await Send(http, Layout.Message(page, page["reset.title"], page["reset.invalid"]), StatusCodes.Status404NotFound);
            return;
        }
        // Browsers enforce the form's minlength, other clients need not, so the lower limit is
        // checked again here. The token goes back into the form and the player can retry at once.
        if (password.Length is < 8 or > 1024)
        {
            await Send(http, Layout.Page(page, page["reset.title"], ResetContent(page, token, page["reset.short"])), StatusCodes.Status400BadRequest);
            return;
        }
        // The slow hashing waits until the cheap checks have passed. The token can lapse while it
        // runs, so CompleteResetAsync has the last word, and false shows the invalid-link text.
        var done = await site.mail.CompleteResetAsync(token, await site.passwords.HashAsync(password, site.options.passwordIterations));
        await Send(http, Layout.Message(page, page["reset.title"], done ? page["reset.done"] : page["reset.invalid"]));
    }

    private static string ResetContent(PageContext page, string token, string? error) => $"""
            <section class="card">
              <h1>{E(page["reset.title"])}</h1>
              <p>{E(page["reset.text"])}</p>
              {(error is null ? "" : $"<p class=\"error\" role=\"alert\">{E(error)}</p>")}
              <form method="post" action="/reset-password" class="signin">
                <input type="hidden" name="token" value="{E(token)}">
                <label>{E(page["signin.password"])}<input type="password" name="password" minlength="8" autocomplete="new-password" required></label>
                <button type="submit" class="button">{E(page["reset.submit"])}</button>
              </form>
            </section>
        """;
}
