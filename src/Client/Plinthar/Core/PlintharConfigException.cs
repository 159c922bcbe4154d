namespace Plinthar.Core;

/// <summary>The framework configuration or its secrets are missing or unusable; the message says what to fix.</summary>
public sealed class PlintharConfigException : Exception
{
    public PlintharConfigException(string message)
        : base(message)
    {
    }

    public PlintharConfigException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
