namespace Sdk.Store;

/// <summary>The store's extensions, handed over at initialisation; this store has the transaction history.</summary>
public sealed class StoreExtensions
{
    private readonly TransactionHistoryExtensions _history;

    internal StoreExtensions(TransactionHistoryExtensions history) => _history = history;

    public TransactionHistoryExtensions GetTransactionHistoryExtensions() => _history;
}
