namespace Engine.Assets.Bundles;

/// <summary>State of an asset-bundle operation.</summary>
public enum OperationStatus
{
    Idle = 0,
    Processing = 1,
    Success = 2,
    Failed = 3,
}
