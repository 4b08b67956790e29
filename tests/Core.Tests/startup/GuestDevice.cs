using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Modules;
using Shouldly;

namespace BriskWrapper.Tests.Startup;

/// <summary>A device prepared for the window tests: the terms accepted and a guest signed up on the site.</summary>
public static class GuestDevice
{
    /// <summary>A guest player created on the site and stored as the device's active account, with the terms accepted.</summary>
    public static async Task<Account> SignUp()
    {
        using var harness = new FrameHarness();
        Consent.GiveConsent(false, false, DateTimeOffset.UtcNow.ToUnixTimeSeconds(), false);
        Account? account = null;
        var task = Task.CompletedTask;
        harness.OnMain(() => task = Create());
        harness.RunUntil(() => task.IsCompleted, 2000, 5);
        await task;
        // The next run signs in again with the stored account; no session is carried over.
        ServerApi.ResetClient();
        return account!;

        async Task Create()
        {
            var uuid = UUID.uuid;
            var response = await ServerApi.CreateUser(uuid, "en", Consent.consent, null, null, null, null);
            response.result.ShouldBeTrue();
            account = Accounts.AddOrUpdate(response, true, true, uuid);
            Accounts.SetAccountActive(account.index, true);
            Accounts.SaveToStorage(account);
        }
    }
}
