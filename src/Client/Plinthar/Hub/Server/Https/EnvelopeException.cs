namespace Plinthar.Hub.Server.Https;

/// <summary>A request the envelope refuses to build, such as a header value that would shift the fields after it.</summary>
public sealed class EnvelopeException : Exception
{
    public EnvelopeException(string message)
        : base(message)
    {
    }
}
