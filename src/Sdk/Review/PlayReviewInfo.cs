namespace Sdk.Review;

/// <summary>The store's ticket for one review flow, handed out by a successful request.</summary>
public sealed class PlayReviewInfo
{
    internal PlayReviewInfo(int serial) => Serial = serial;

    /// <summary>Which request handed it out (1 for the first).</summary>
    public int Serial { get; }
}
