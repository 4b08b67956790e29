/*
 * Builds the validation body from a purchase, posts it and reads the verdict, with every exception
 * on that path logged and answered as false.
 */
using System.Globalization;
using System.Text.Json;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Store;
using Modules.GraphQL;

namespace Modules;

/// <summary>Validates receipts by a JSON POST to the client's base address, the validation endpoint.</summary>
public sealed class IAPHttpValidator : IAPValidator
{
    private readonly JsonHttpClient _client;

    public IAPHttpValidator(JsonHttpClient client, int id_user)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        this.id_user = id_user;
    }

    public override async Task<bool> Validate(Product purchase)
    {
        try
        {
            // A missing or unreadable receipt throws here, so nothing is posted.
            var body = ValidationRequest.Body(purchase, id_user.ToString(CultureInfo.InvariantCulture));
            // A result of true, "true" or 1 accepts; an answer without a result throws and ends as
            // false.
            return ValidationRequest.Verdict(await _client.PostJsonAsync<JsonElement>(body, ""));
        }
        catch (Exception e)
        {
            Log.Error(ValidationRequest.failureLine + e.Message);
            return false;
        }
    }
}
