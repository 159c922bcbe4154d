namespace Backend.Security;

/// <summary>The facts of a store receipt whose signature checked out.</summary>
internal sealed record StoreReceipt(string TransactionId, string ProductId, bool IsTest);
