/*
 * Creates two fixed player accounts through the site's player store, each one only when no player
 * has its e-mail yet, so running it again on the same database adds nothing.
 */
using BriskWrapper.Site.Data;
using BriskWrapper.Site.Security;

namespace BriskWrapper.Site;

/// <summary>The two demo players every new database starts with.</summary>
public static class DemoPlayers
{
    public const string coachEmail = "coach@briskfield.test";
    public const string coachPassword = "brisk-demo-1";
    public const string scoutEmail = "scout@briskfield.test";
    public const string scoutPassword = "brisk-demo-2";

    public static async Task SeedAsync(SiteServices site)
    {
        // Both hashes use the site's configured iteration count. Each is computed inside its own
        // branch, so a start that finds both players does no hashing.
        var iterations = site.options.passwordIterations;
        if (site.players.FindByEmail(coachEmail) is null)
        {
            await site.players.CreateAsync(new NewPlayer
            {
                name = "Coach Brisk",
                email = coachEmail,
                passwordHash = PasswordHasher.Hash(coachPassword, iterations),
                lang = "en",
                country = "GB",
                level = 12,
                coins = 2450,
            }).ConfigureAwait(false);
        }
        // Checked apart from the first player: if only this one is missing, only this one is
        // created.
        if (site.players.FindByEmail(scoutEmail) is null)
        {
            await site.players.CreateAsync(new NewPlayer
            {
                name = "Jitka Skautová",
                email = scoutEmail,
                passwordHash = PasswordHasher.Hash(scoutPassword, iterations),
                lang = "cs",
                country = "CZ",
                level = 7,
                coins = 880,
            }).ConfigureAwait(false);
        }
    }
}
