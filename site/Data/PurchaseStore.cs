namespace BriskWrapper.Site.Data;

/// <summary>The outcome of a validated store receipt.</summary>
public enum CreditOutcome
{
    Credited,
    AlreadyCredited,
    DuplicateTransaction,
}

/// <summary>A receipt the site accepted and credited.</summary>
public sealed record PurchaseRecord(string store, string transactionId, long id_user, string pack, string retailPrice, string currency, string payload, bool isRestore);

/// <summary>Credited purchases, keyed by store and transaction id so that each credits once.</summary>
public sealed class PurchaseStore(SiteDatabase db, TimeProvider clock)
{
    /// <summary>
    /// Credits a receipt once. The same player sending the same transaction for the same pack
    /// again (a re-delivered, unconfirmed purchase) is told it is already credited; any other
    /// reuse of a transaction id is refused.
    /// </summary>
    public Task<CreditOutcome> CreditAsync(PurchaseRecord purchase, Pack pack) => db.WriteAsync((c, t) =>
    {
        var seen = Sql.Rows(c, t, "SELECT id_user, pack FROM purchases WHERE store = $store AND transaction_id = $tx",
            r => (Sql.Int(r, "id_user"), Sql.Text(r, "pack")), ("$store", purchase.store), ("$tx", purchase.transactionId));
        if (seen.Count > 0)
        {
            return seen[0] == (purchase.id_user, purchase.pack) ? CreditOutcome.AlreadyCredited : CreditOutcome.DuplicateTransaction;
        }
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        Sql.Exec(c, t, """
            INSERT INTO purchases (store, transaction_id, id_user, pack, retail_price, currency, payload, is_restore, credited_at)
            VALUES ($store, $tx, $id, $pack, $price, $currency, $payload, $restore, $now)
            """,
            ("$store", purchase.store), ("$tx", purchase.transactionId), ("$id", purchase.id_user), ("$pack", purchase.pack),
            ("$price", purchase.retailPrice), ("$currency", purchase.currency), ("$payload", purchase.payload),
            ("$restore", purchase.isRestore ? 1 : 0), ("$now", now));
        PlayerStore.AddCoins(c, t, purchase.id_user, pack.coins);
        if (pack.premiumDays > 0)
        {
            PlayerStore.ExtendPremium(c, t, purchase.id_user, now, pack.premiumDays * 86400L);
        }
        return CreditOutcome.Credited;
    });

    /// <summary>The pack id of the player's latest credited purchase, or null.</summary>
    public string? LastPack(long id_user) => db.Read(c =>
    {
        var rows = Sql.Rows(c, null, "SELECT pack FROM purchases WHERE id_user = $id ORDER BY credited_at DESC, rowid DESC LIMIT 1",
            r => Sql.Text(r, "pack"), ("$id", id_user));
        return rows.Count == 0 ? null : rows[0];
    });
}
