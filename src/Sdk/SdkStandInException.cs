namespace Sdk;

/// <summary>A failure a test told a stand-in to raise, as a real SDK raises its own.</summary>
public sealed class SdkStandInException : Exception
{
    public SdkStandInException(string message)
        : base(message)
    {
    }
}
