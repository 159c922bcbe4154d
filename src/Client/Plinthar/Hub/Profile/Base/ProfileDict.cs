using System.Text.Json;

namespace Plinthar.Hub.Profile.Base;

/// <summary>
/// A map inside a profile record that counts every change in the profile hub's local version; its two flags, fixed
/// at creation, also ask the hub to save at once and to push at once. Add, Clear, Remove(key) and the indexer's
/// write count; every other operation is the plain map's and counts nothing. Nothing here is virtual: through a
/// reference typed as the plain map, the plain operations run.
/// </summary>
public sealed class ProfileDict<TKey, TValue> : Dictionary<TKey, TValue>, IProfileStorage where TKey : notnull
{
    private readonly bool _syncForce;
    private readonly bool _syncForceRemote;

    public ProfileDict(bool syncForce, bool syncForceRemote)
    {
        _syncForce = syncForce;
        _syncForceRemote = syncForceRemote;
    }

    /// <summary>Writing the value a key already holds changes nothing; any other write counts.</summary>
    public new TValue this[TKey key]
    {
        get => base[key];
        set
        {
            if (TryGetValue(key, out var old) && EqualityComparer<TValue>.Default.Equals(old, value))
            {
                return;
            }
            base[key] = value;
            OnStorageChanged();
        }
    }

    /// <summary>An existing key fails as in the plain map, before anything counts.</summary>
    public new void Add(TKey key, TValue value)
    {
        base.Add(key, value);
        OnStorageChanged();
    }

    /// <summary>Counts as a change even when the map was empty.</summary>
    public new void Clear()
    {
        base.Clear();
        OnStorageChanged();
    }

    /// <summary>Counts as a change even when the key is absent.</summary>
    public new bool Remove(TKey key)
    {
        OnStorageChanged();
        return base.Remove(key);
    }

    void IProfileStorage.WriteJson(Utf8JsonWriter writer, bool cloud)
    {
        writer.WriteStartObject();
        foreach (var entry in (Dictionary<TKey, TValue>)this)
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
                // stored entries come back without counting
                base[key] = value;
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
