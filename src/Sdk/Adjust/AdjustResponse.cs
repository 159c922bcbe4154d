namespace Sdk.Adjust;

/// <summary>What the SDK reports of a sent event or session: success or failure with its fields.</summary>
public sealed class AdjustResponse
{
    public string? Message { get; init; }

    public string? Timestamp { get; init; }

    public string? Adid { get; init; }

    public string? EventToken { get; init; }

    public string? CallbackId { get; init; }

    public string? JsonResponse { get; init; }

    public bool WillRetry { get; init; }
}
