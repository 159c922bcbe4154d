namespace Sdk.Facebook;

/// <summary>An app event as the SDK took it: its name, the value to sum, and its parameters (texts and numbers).</summary>
public sealed record FacebookAppEvent(string Name, double? ValueToSum, IReadOnlyDictionary<string, object> Parameters, decimal? PurchaseAmount = null, string? Currency = null);
