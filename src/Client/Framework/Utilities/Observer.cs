namespace Framework.Utilities;

/// <summary>One registration of the observer centre.</summary>
public sealed class Observer
{
    public int UniqueId;
    public bool Deleted;
    public Action<object?>? Action;
}
