using System.Globalization;
using System.Text.Json;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Store;
using Modules;

namespace BriskWrapperCore;

public static partial class IapURLParser
{
    /// <summary>
    /// Asks the game site to check a receipt: the library's validation body with the active
    /// account's id read at validation time, POSTed with the server API's shared client to the
    /// site's validation endpoint. Any failure answers false.
    /// </summary>
    public sealed class IAPHttpBWCValidator : IAPValidator
    {
        public override async Task<bool> Validate(Product purchase)
        {
            try
            {
                var account = Accounts.activeAccount ?? throw new InvalidOperationException("No active account to validate the purchase for");
                var body = ValidationRequest.Body(purchase, account.id_user.ToString(CultureInfo.InvariantCulture));
                return ValidationRequest.Verdict(await ServerApi.client.PostJsonAsync<JsonElement>(body, urls.iapValidationURL));
            }
            catch (Exception e)
            {
                Log.Error(ValidationRequest.failureLine + e.Message);
                return false;
            }
        }
    }
}
