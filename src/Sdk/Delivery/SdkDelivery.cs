namespace Sdk.Delivery;

/// <summary>Where a stand-in hands an answer back, as the SDK it stands for does.</summary>
public enum SdkDelivery
{
    /// <summary>Inside the call, on the caller's thread.</summary>
    Immediate = 0,

    /// <summary>On the main thread at the start of the next frame.</summary>
    NextFrame = 1,

    /// <summary>On a thread of the SDK's own, never the main thread.</summary>
    Worker = 2,
}
