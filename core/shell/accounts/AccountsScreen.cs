using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using Modules.Localization;

namespace BriskWrapperCore;

/// <summary>
/// The accounts stored on this device, one row each: continue with one of them (the site signs
/// it in again) or unlink it from the device. Another account goes through the login screen.
/// </summary>
public class AccountsScreen : AccountScreen
{
    /// <summary>The list the rows are created in; set by the template.</summary>
    public Widget? accountEntriesParent;

    /// <summary>Creates one list row; set by the template.</summary>
    public Func<AccountEntry>? accountEntryTemplate;

    /// <summary>A request of this screen is running; further taps are ignored.</summary>
    public bool isAwaitingResponse;

    private readonly List<AccountEntry> _entries = new();

    protected override bool busy => isAwaitingResponse;

    /// <summary>The rows in list order.</summary>
    public IReadOnlyList<AccountEntry> entries => _entries;

    protected override void Start()
    {
        base.Start();
        if (accountEntriesParent is null || accountEntryTemplate is null)
        {
            Log.Error("The accounts screen has no list to show the accounts in");
        }
        else
        {
            foreach (var account in Accounts.list)
            {
                var row = accountEntryTemplate();
                accountEntriesParent.Add(row);
                row.Set(this, account);
                _entries.Add(row);
            }
        }
        Log.Info($"Loaded {Accounts.count} account(s)");
    }

    public void OnClickDifferentAccount() => ScreenManager.ReplaceScreen(ScreenType.Login);

    /// <summary>Continues with the row's account: the site signs it in again, then the game opens with it.</summary>
    public async Task LoginToAccount(AccountEntry row)
    {
        if (isAwaitingResponse)
        {
            return;
        }
        isAwaitingResponse = true;
        try
        {
            var account = row.account;
            if (account is null)
            {
                Log.Error("Unable to login - Account is null");
                return;
            }
            var response = await ConnectionLost.HandleOnce(Start(() => ServerApi.ExistUserWithUID(account)));
            if (response is not { result: true })
            {
                Log.Error("Unable to login - " + (response is null ? "connection error" : response.errorCode));
                return;
            }
            await Frame.Next();
            account.Update(response);
            Login.ApplyAdsConsent(response.allowPersonalization == 1);
            Localization.SetLanguage(account.lang);
            account.active = true;
            Log.Info($"Logging to account {account.name} [ID {account.id_user}]");
            Login.OpenGame();
        }
        catch (Exception e)
        {
            Log.Error("Unable to login - " + e.Message);
        }
        finally
        {
            isAwaitingResponse = false;
        }
    }

    /// <summary>Unlinks the row's account from this device after the user confirmed it; with none left, the welcome screen follows.</summary>
    public async Task DisconnectAccount(AccountEntry row)
    {
        if (isAwaitingResponse)
        {
            return;
        }
        isAwaitingResponse = true;
        try
        {
            var account = row.account;
            if (account is null)
            {
                Log.Error("Account is null");
                return;
            }
            var answer = await Dialog.Show(Localization.Translate("disconnect-conf"), Localization.Translate("yes"), Localization.Translate("no"));
            if (answer == AbstractDialog.Button.Second)
            {
                return;
            }
            var response = await ConnectionLost.HandleOnce(Start(() => ServerApi.DisconnectAccount(account)));
            if (response is not { result: true })
            {
                Log.Error("Disconnecting account failed - " + (response is null ? "connection error" : response.errorCode));
                return;
            }
            await Frame.Next();
            Log.Info($"Disconnecting account {account.name} [ID {account.id_user}]");
            account.Remove();
            _entries.Remove(row);
            row.Destroy();
            if (Accounts.count < 1)
            {
                ScreenManager.ReplaceScreen(ScreenType.Welcome);
            }
        }
        catch (Exception e)
        {
            Log.Error("Disconnecting account failed - " + e.Message);
        }
        finally
        {
            isAwaitingResponse = false;
        }
    }

    /// <summary>A request whose own start failed counts as a failed request.</summary>
    private static Task<T> Start<T>(Func<Task<T>> start)
    {
        try
        {
            return start();
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }
}
