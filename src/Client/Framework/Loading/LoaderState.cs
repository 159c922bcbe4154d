namespace Framework.Loading;

/// <summary>Where a loading step is: not started, running, or done.</summary>
public enum LoaderState
{
    Ready = 0,
    Loading = 1,
    Finish = 2,
}
