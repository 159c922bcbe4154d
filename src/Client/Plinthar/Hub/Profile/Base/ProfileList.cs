using System.Text.Json;

namespace Plinthar.Hub.Profile.Base;

/// <summary>
/// A list inside a profile record that counts every change in the profile hub's local version; its two flags, fixed
/// at creation, also ask the hub to save at once and to push at once. The operations below count; every other one is
/// the plain list's and counts nothing. Nothing here is virtual: through a reference typed as the plain list, the
/// plain operations run.
/// </summary>
public sealed class ProfileList<T> : List<T>, IProfileStorage
{
    private readonly bool _syncForce;
    private readonly bool _syncForceRemote;

    public ProfileList(bool syncForce, bool syncForceRemote)
    {
        _syncForce = syncForce;
        _syncForceRemote = syncForceRemote;
    }

    /// <summary>Writing the item already at the index changes nothing; a bad index fails before anything counts.</summary>
    public new T this[int index]
    {
        get => base[index];
        set
        {
            if (EqualityComparer<T>.Default.Equals(base[index], value))
            {
                return;
            }
            base[index] = value;
            OnStorageChanged();
        }
    }

    public new void Add(T item)
    {
        base.Add(item);
        OnStorageChanged();
    }

    public new void AddRange(IEnumerable<T> items)
    {
        base.AddRange(items);
        OnStorageChanged();
    }

    /// <summary>Counts as a change even when the list was empty.</summary>
    public new void Clear()
    {
        base.Clear();
        OnStorageChanged();
    }

    public new void Insert(int index, T item)
    {
        base.Insert(index, item);
        OnStorageChanged();
    }

    public new void InsertRange(int index, IEnumerable<T> items)
    {
        base.InsertRange(index, items);
        OnStorageChanged();
    }

    /// <summary>Counts as a change even when nothing is removed.</summary>
    public new bool Remove(T item)
    {
        OnStorageChanged();
        return base.Remove(item);
    }

    /// <summary>Counts as a change even when nothing matches.</summary>
    public new int RemoveAll(Predicate<T> match)
    {
        OnStorageChanged();
        return base.RemoveAll(match);
    }

    public new void RemoveAt(int index)
    {
        base.RemoveAt(index);
        OnStorageChanged();
    }

    public new void RemoveRange(int index, int count)
    {
        base.RemoveRange(index, count);
        OnStorageChanged();
    }

    public new void Reverse()
    {
        base.Reverse();
        OnStorageChanged();
    }

    public new void Sort(Comparison<T> comparison)
    {
        base.Sort(comparison);
        OnStorageChanged();
    }

    void IProfileStorage.WriteJson(Utf8JsonWriter writer, bool cloud)
    {
        writer.WriteStartArray();
        foreach (var item in (List<T>)this)
        {
            ProfileJson.WriteValue(writer, typeof(T), item);
        }
        writer.WriteEndArray();
    }

    void IProfileStorage.ReadJson(JsonElement element, bool apply)
    {
        if (element.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("a profile list is not a JSON array");
        }
        foreach (var item in element.EnumerateArray())
        {
            var value = (T)ProfileJson.ReadValue(item, typeof(T), "[]")!;
            if (apply)
            {
                // stored items come back without counting
                base.Add(value);
            }
        }
    }

    private void OnStorageChanged()
    {
        var hub = ProfileHub.Instance;
        hub.LocalVersion++;
        if (_syncForce)
        {
            hub.SyncForce = true;
        }
        if (_syncForceRemote)
        {
            hub.SyncForceRemote = true;
        }
    }
}
