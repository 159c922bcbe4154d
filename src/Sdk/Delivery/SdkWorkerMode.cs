namespace Sdk.Delivery;

/// <summary>How worker deliveries run: on the thread pool (the game), or queued until a test runs them.</summary>
public enum SdkWorkerMode
{
    ThreadPool = 0,

    /// <summary>Queued until <see cref="SdkDispatcher.RunWorkers"/>, which runs them on a thread of its own and waits for it.</summary>
    Manual = 1,
}
