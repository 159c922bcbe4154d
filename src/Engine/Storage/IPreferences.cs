namespace Engine.Storage;

/// <summary>The key/value preferences store: int, float and string values by key.</summary>
public interface IPreferences
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Writes pending changes to storage; returns false when the write failed (the changes stay pending).</summary>
    bool Save();

    bool IsDirty { get; }
}
