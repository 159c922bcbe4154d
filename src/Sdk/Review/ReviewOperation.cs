namespace Sdk.Review;

/// <summary>An operation of the store's review service that a task polls until it is done.</summary>
public sealed class ReviewOperation<T> where T : class
{
    public bool IsDone { get; private set; }

    public ReviewErrorCode Error { get; private set; }

    public T? Result { get; private set; }

    internal void Complete(ReviewErrorCode error, T? result)
    {
        Error = error;
        Result = result;
        IsDone = true;
    }
}
