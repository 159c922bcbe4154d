namespace Plinthar.Hub.Profile.Base;

/// <summary>
/// Base of every profile record. Its private fields are the stored form; its public properties count every change
/// in the profile hub's local version.
/// </summary>
public abstract class ProfileBase
{
    /// <summary>The record's class name: the key under which the hub keeps it and the member that holds it in the text.</summary>
    public virtual string GetKey() => GetType().Name;

    /// <summary>
    /// Resets every property in declaration order: texts to empty, numbers to 0, flags to false, each through its own
    /// setter so a real change counts; nested records and collections are cleared in turn.
    /// </summary>
    public void Clear() => ProfileTypeInfo.Of(GetType()).Clear(this);

    /// <summary>Stores a new value and counts it as a change; an equal value changes nothing.</summary>
    protected static void Set<T>(ref T field, T value, bool save)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }
        field = value;
        ProfileHub.Instance.OnRecordChanged(save);
    }
}
