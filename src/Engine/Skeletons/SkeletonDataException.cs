namespace Engine.Skeletons;

/// <summary>A skeleton file or atlas that cannot be read; the message names what and where.</summary>
public sealed class SkeletonDataException : Exception
{
    public SkeletonDataException(string message)
        : base(message)
    {
    }

    public SkeletonDataException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
