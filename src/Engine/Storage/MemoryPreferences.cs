/*
 * Keeps int, float and string preferences in one dictionary, where a key holds a single value of a
 * single kind. The setters all go through Put, which, like the deletes, marks the store dirty only
 * when its contents really change. Save has nowhere to write here, so it only clears the flag and
 * reports success; a derived store can override it and work with Values under Gate.
 */
namespace Engine.Storage;

/// <summary>A preferences store held in memory; the base of the file store and the store of tests.</summary>
public class MemoryPreferences : IPreferences
{
    private protected readonly Dictionary<string, PreferenceValue> Values = new(StringComparer.Ordinal);
    private protected readonly object Gate = new();

    private bool _dirty;

    public bool IsDirty
    {
        get => _dirty;
        protected set
        {
            // Setting true counts a change even when the store is already dirty, while clearing
            // counts nothing: two changing sets and then Save leave Changes at 2.
            _dirty = value;
            if (value)
            {
                Changes++;
            }
        }
    }

    /// <summary>How many times the store has changed; a save compares it to tell whether a change came in meanwhile. Read and written under <see cref="Gate"/>.</summary>
    private protected long Changes { get; private set; }

    public bool HasKey(string key)
    {
        lock (Gate)
        {
            return Values.ContainsKey(key);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            // Kinds are not converted: a key stored as a float gives the default here, just as a
            // missing key does.
            return Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            return Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            return Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.Text ?? defaultValue : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Put(key, new PreferenceValue(PreferenceKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Put(key, new PreferenceValue(PreferenceKind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new PreferenceValue(PreferenceKind.String, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        lock (Gate)
        {
            if (Values.Remove(key))
            {
                IsDirty = true;
            }
        }
    }

    public void DeleteAll()
    {
        lock (Gate)
        {
            if (Values.Count > 0)
            {
                Values.Clear();
                IsDirty = true;
            }
        }
    }

    public virtual bool Save()
    {
        IsDirty = false;
        return true;
    }

    private void Put(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            // Equality covers the kind as well as the value, so setting int 1 twice changes
            // nothing, but float 1 over int 1 replaces it and marks the store dirty.
            if (Values.TryGetValue(key, out var old) && old == value)
            {
                return;
            }
            Values[key] = value;
            IsDirty = true;
        }
    }
}
