using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace BriskWrapper.Platform.Sdk.Store;

/// <summary>Makes the transaction ids and receipts of the simulated store's purchases.</summary>
internal static class StoreReceipt
{
    /// <summary>A new order id in the Android store's form, "GPA.dddd-dddd-dddd-ddddd".</summary>
    public static string NewTransactionId()
    {
        var digits = string.Concat(Enumerable.Range(0, 17).Select(_ => (char)('0' + RandomNumberGenerator.GetInt32(10))));
        return $"GPA.{digits[..4]}-{digits[4..8]}-{digits[8..12]}-{digits[12..]}";
    }

    /// <summary>The receipt JSON: the store's name, the transaction id and the store's own purchase data as text.</summary>
    public static string Create(string storeName, string transactionId, string productId, long purchaseTime, string? obfuscatedAccountId)
    {
        var payload = new JsonObject
        {
            ["orderId"] = transactionId,
            ["productId"] = productId,
            ["purchaseTime"] = purchaseTime * 1000,
            ["purchaseState"] = 0,
            ["purchaseToken"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24)),
        };
        if (!string.IsNullOrEmpty(obfuscatedAccountId))
        {
            payload["obfuscatedAccountId"] = obfuscatedAccountId;
        }
        return new JsonObject
        {
            ["Store"] = storeName,
            ["TransactionID"] = transactionId,
            ["Payload"] = payload.ToJsonString(),
        }.ToJsonString();
    }
}
