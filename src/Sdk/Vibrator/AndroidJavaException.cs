namespace Sdk.Vibrator;

/// <summary>A failure of a call through the bridge to Java: a missing class, object or method.</summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string message)
        : base(message)
    {
    }
}
