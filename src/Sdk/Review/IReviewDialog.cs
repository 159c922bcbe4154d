namespace Sdk.Review;

/// <summary>The review sheet a person answers; <c>chosen</c> is called once, with true when they chose to rate.</summary>
public interface IReviewDialog
{
    void Show(Action<bool> chosen);
}
