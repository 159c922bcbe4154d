using System.Text.Json;

namespace Plinthar.Hub.Profile.Base;

/// <summary>
/// A list inside a profile record that counts every change in the profile hub's local version; its two flags, fixed
/// at creation, also ask the hub to save at once and to push at once.
/// </summary>
public sealed class ProfileList<T> : IReadOnlyList<T>, IProfileStorage
{
    private readonly List<T> _list = new();
    private readonly bool _syncForce;
    private readonly bool _syncForceRemote;

    public ProfileList(bool syncForce, bool syncForceRemote)
    {
        _syncForce = syncForce;
        _syncForceRemote = syncForceRemote;
    }

    public int Count => _list.Count;

    /// <summary>Writing the item already at the index changes nothing; a bad index fails before anything counts.</summary>
    public T this[int index]
    {
        get => _list[index];
        set
        {
            if (EqualityComparer<T>.Default.Equals(_list[index], value))
            {
                return;
            }
            _list[index] = value;
            OnStorageChanged();
        }
    }

    public void Add(T item)
    {
        _list.Add(item);
        OnStorageChanged();
    }

    public void AddRange(IEnumerable<T> items)
    {
        _list.AddRange(items);
        OnStorageChanged();
    }

    /// <summary>Counts as a change even when the list was empty.</summary>
    public void Clear()
    {
        _list.Clear();
        OnStorageChanged();
    }

    public void Insert(int index, T item)
    {
        _list.Insert(index, item);
        OnStorageChanged();
    }

    public void InsertRange(int index, IEnumerable<T> items)
    {
        _list.InsertRange(index, items);
        OnStorageChanged();
    }

    /// <summary>Counts as a change even when nothing is removed.</summary>
    public bool Remove(T item)
    {
        OnStorageChanged();
        return _list.Remove(item);
    }

    /// <summary>Counts as a change even when nothing matches.</summary>
    public int RemoveAll(Predicate<T> match)
    {
        OnStorageChanged();
        return _list.RemoveAll(match);
    }

    public void RemoveAt(int index)
    {
        _list.RemoveAt(index);
        OnStorageChanged();
    }

    public void RemoveRange(int index, int count)
    {
        _list.RemoveRange(index, count);
        OnStorageChanged();
    }

    public void Reverse()
    {
        _list.Reverse();
        OnStorageChanged();
    }

    public void Sort(Comparison<T> comparison)
    {
        _list.Sort(comparison);
        OnStorageChanged();
    }

    /// <summary>A plain list of the converted items; the profile is not touched.</summary>
    public List<TOutput> ConvertAll<TOutput>(Converter<T, TOutput> converter) => _list.ConvertAll(converter);

    public bool Contains(T item) => _list.Contains(item);

    public int IndexOf(T item) => _list.IndexOf(item);

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _list.GetEnumerator();

    void IProfileStorage.WriteJson(Utf8JsonWriter writer, bool cloud)
    {
        writer.WriteStartArray();
        foreach (var item in _list)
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
                _list.Add(value);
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
