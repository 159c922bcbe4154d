namespace Framework.Utilities;

/// <summary>The handle of one registration: its code and its id.</summary>
public sealed class ObserverHandler
{
    public int Code;
    public int UniqueId;
}
