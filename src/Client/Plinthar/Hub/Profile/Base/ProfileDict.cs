using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Plinthar.Hub.Profile.Base;

/// <summary>
/// A map inside a profile record that counts every change in the profile hub's local version; its two flags, fixed
/// at creation, also ask the hub to save at once and to push at once.
/// </summary>
public sealed class ProfileDict<TKey, TValue> : IReadOnlyDictionary<TKey, TValue>, IProfileStorage where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> _map = new();
    private readonly bool _syncForce;
    private readonly bool _syncForceRemote;

    public ProfileDict(bool syncForce, bool syncForceRemote)
    {
        _syncForce = syncForce;
        _syncForceRemote = syncForceRemote;
    }

    public int Count => _map.Count;

    public Dictionary<TKey, TValue>.KeyCollection Keys => _map.Keys;

    public Dictionary<TKey, TValue>.ValueCollection Values => _map.Values;

    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => _map.Keys;

    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => _map.Values;

    /// <summary>Writing the value a key already holds changes nothing; any other write counts.</summary>
    public TValue this[TKey key]
    {
        get => _map[key];
        set
        {
            if (_map.TryGetValue(key, out var old) && EqualityComparer<TValue>.Default.Equals(old, value))
            {
                return;
            }
            _map[key] = value;
            OnStorageChanged();
        }
    }

    public void Add(TKey key, TValue value)
    {
        _map.Add(key, value);
        OnStorageChanged();
    }

    /// <summary>Counts as a change even when the map was empty.</summary>
    public void Clear()
    {
        _map.Clear();
        OnStorageChanged();
    }

    /// <summary>Counts as a change even when the key is absent.</summary>
    public bool Remove(TKey key)
    {
        OnStorageChanged();
        return _map.Remove(key);
    }

    public bool ContainsKey(TKey key) => _map.ContainsKey(key);

    public bool ContainsValue(TValue value) => _map.ContainsValue(value);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => _map.TryGetValue(key, out value);

    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => _map.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => _map.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _map.GetEnumerator();

    void IProfileStorage.WriteJson(Utf8JsonWriter writer, bool cloud)
    {
        writer.WriteStartObject();
        foreach (var entry in _map)
        {
            if (entry.Value is null && !cloud)
            {
                continue;
            }
            writer.WritePropertyName(ProfileJson.KeyText(entry.Key));
            ProfileJson.WriteValue(writer, typeof(TValue), entry.Value);
        }
        writer.WriteEndObject();
    }

    void IProfileStorage.ReadJson(JsonElement element, bool apply)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("a profile map is not a JSON object");
        }
        foreach (var member in element.EnumerateObject())
        {
            var key = ProfileJson.ParseKey<TKey>(member.Name);
            var value = (TValue)ProfileJson.ReadValue(member.Value, typeof(TValue), member.Name)!;
            if (apply)
            {
                _map[key] = value;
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
