namespace Engine.Assets.Bundles;

/// <summary>An asynchronous step of the asset-bundle manager, advanced once a frame; its completion is reported on the main thread.</summary>
public abstract class BundleOperation
{
    /// <summary>Raised once, on the main thread, when the status becomes Success or Failed.</summary>
    public event Action<BundleOperation>? Completed;

    public OperationStatus Status { get; private set; } = OperationStatus.Processing;

    public bool IsDone => Status is OperationStatus.Success or OperationStatus.Failed;

    public virtual float Progress => IsDone ? 1f : 0f;

    /// <summary>Why the operation failed; empty on success.</summary>
    public string Error { get; private set; } = "";

    internal abstract void Tick();

    /// <summary>Stops whatever the operation has in flight (the manager is going away).</summary>
    internal virtual void Cancel()
    {
    }

    protected void Succeed() => Finish(OperationStatus.Success, "");

    protected void Fail(string error) => Finish(OperationStatus.Failed, error);

    private void Finish(OperationStatus status, string error)
    {
        if (IsDone)
        {
            return;
        }
        Status = status;
        Error = error;
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception ex)
        {
            Diagnostics.EngineLog.Exception(ex, "asset-bundle operation callback");
        }
    }
}
