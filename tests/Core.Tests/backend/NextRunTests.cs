/*
 * Checks what survives from one run to the next: clients, handler factory and URL settings must
 * not, accounts must, though just within their own data directory. Each test fills the static
 * state of ServerApi or Accounts, starts another run through _scope.Restart or TestRun.Fresh, and
 * looks at the same statics again.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.Http;
using BriskWrapper.Tests.Features;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Backend;

/// <summary>What one run holds of the accounts and the API client is gone in the next run, and the ended run closes it.</summary>
[Collection(BackendCollection.Name)]
public sealed class NextRunTests : IDisposable
{
    private readonly BackendScope _scope = new();
    private readonly TempFolder _otherDevice = new();

    public void Dispose()
    {
        // Drops the URL override even when the test failed before doing so itself.
        SettingsStore.Forget(nameof(URLSettings));
        _scope.Dispose();
        _otherDevice.Dispose();
    }

    [Fact]
    public async Task The_next_run_builds_its_own_API_client_on_the_shipped_chain_and_the_ended_run_closes_every_client_it_built()
    {
        // Replaces the handler factory before the first client is built, because the client takes
        // its handler then.
        ServerApi.createHandler = _ => new ScriptedServer();
        SettingsStore.Set(nameof(URLSettings), new URLSettings { releasePrefix = "http://www", domain = "briskfield.localhost:1" });
        var first = ServerApi.client;
        ServerApi.ResetClient(); // as a logout does; the replaced client may still be finishing a request
        var second = ServerApi.client;
        second.ShouldNotBeSameAs(first);
        // Port 1 comes from the override and shows it was in force before the restart.
        ServerApi.gameUri.Port.ShouldBe(1);

        SettingsStore.Forget(nameof(URLSettings));
        _scope.Restart();

        ServerApi.gameUri.ShouldBe(new Uri(URLSettings.instance.ShouldNotBeNull().gameURL), "the next run reads the shipped settings");
        ServerApi.createHandler.ShouldBe((Func<CookieJar, HttpMessageHandler>)HttpStack.CreateHandler);
        var next = ServerApi.client;
        next.ShouldNotBeSameAs(first);
        next.ShouldNotBeSameAs(second);
        next.BaseAddress.ShouldBe(ServerApi.gameUri);
        // An HttpClient throws this exception once disposed. The first client counts too, although
        // ResetClient had already replaced it.
        foreach (var ended in new[] { first, second })
        {
            await Should.ThrowAsync<ObjectDisposedException>(async () => await ended.GetAsync("/"));
        }
    }

    [Fact]
    public void A_run_on_another_data_directory_finds_none_of_the_accounts_and_a_run_on_the_same_one_finds_them()
    {
        Accounts.AddOrUpdate(new LoginResponse { result = true, id_user = 7, name = "Seven" }, true, true, "u-7").active = true;

        TestRun.Fresh(_otherDevice.path);
        (Accounts.count, Accounts.activeAccount).ShouldBe((0, (Account?)null));

        // Back on the first directory, the account is read from what the earlier run stored there.
        _scope.Restart();
        Accounts.activeAccount.ShouldNotBeNull().id_user.ShouldBe(7);
        Accounts.count.ShouldBe(1);
    }
}
