using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Store;
using Modules.GraphQL;

namespace Modules;

/// <summary>Asks the GraphQL backend whether a delivered purchase's receipt is valid.</summary>
public sealed class IAPGraphqlValidator : IAPValidator
{
    private const string Field = "paymentVerification";

    private readonly GraphQLClient _client;

    public IAPGraphqlValidator(GraphQLClient client, int id_user)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        this.id_user = id_user;
    }

    /// <summary>
    /// The backend's verdict. A transfer that still fails after the client's retries answers
    /// false; any other failure is logged and answers false.
    /// </summary>
    public override async Task<bool> Validate(Product purchase)
    {
        try
        {
            var request = _client.CreateRequest(Mutation(purchase), RequestType.mutation);
            return await request.Execute<bool>(Field).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Error(ValidationRequest.failureLine + e.Message);
            return false;
        }
    }

    /// <summary>
    /// The fields of the HTTP validation body, with the user id and the platform as integers and
    /// without the restore flag, which this backend does not take. Throws
    /// <see cref="FormatException"/> when the purchase has no readable receipt.
    /// </summary>
    private QuerySection Mutation(Product purchase)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        var receipt = Receipt.Parse(purchase.receipt);
        return new QuerySection(Field, ["result"],
        [
            new("id_user", id_user),
            new("platform", (int)Platform.Android),
            new("pack", purchase.definition.id),
            new("store", receipt.Store),
            new("signature", receipt.TransactionID),
            new("payload", receipt.Payload),
            new("retail_price", ValidationRequest.RetailPrice(purchase)),
            new("currency", purchase.metadata.isoCurrencyCode),
        ]);
    }
}
