using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Diagnostics;

namespace Engine.Storage;

/// <summary>
/// The preferences store kept in one JSON file, readable by the user only. Saves write a temporary file, flush it to
/// disk and rename it over the old one, so a crash mid-save leaves the previous file whole. A file that cannot be
/// read is moved aside (never deleted) and the store starts empty.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    private readonly object _saveGate = new();

    public FilePreferences(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where an unreadable file was moved at load, or null when the file was fine.</summary>
    public string? SetAsidePath { get; private set; }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }
        try
        {
            byte[] bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the top level is not a JSON object");
            }
            var loaded = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                loaded[entry.Name] = ReadValue(entry.Value);
            }
            lock (Gate)
            {
                foreach (var kv in loaded)
                {
                    Values[kv.Key] = kv.Value;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            SetAside(ex);
        }
    }

    private static PreferenceValue ReadValue(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("an entry is not an object");
        }
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "int":
                    return new PreferenceValue(PreferenceKind.Int, p.Value.GetInt32(), 0f, null);
                case "float":
                    return new PreferenceValue(PreferenceKind.Float, 0, p.Value.GetSingle(), null);
                case "string":
                    return new PreferenceValue(PreferenceKind.String, 0, 0f, p.Value.GetString() ?? "");
            }
        }
        throw new FormatException("an entry has no int, float or string value");
    }

    private void SetAside(Exception reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = FilePath + ".unreadable-" + stamp;
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            SetAsidePath = aside;
            EngineLog.Error($"preferences file {FilePath} could not be read ({reason.Message}); kept as {aside}, starting with defaults");
        }
        catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"preferences file {FilePath} could not be read ({reason.Message}) nor moved aside ({moveFailure.Message}); starting with defaults");
        }
    }

    public override bool Save()
    {
        // one save at a time, so an older snapshot never lands on the disk after a newer one
        lock (_saveGate)
        {
            byte[] bytes;
            long changes;
            lock (Gate)
            {
                if (!IsDirty && File.Exists(FilePath))
                {
                    return true;
                }
                bytes = Serialize();
                changes = Changes;
            }
            // a name of its own, so another store or process saving the same file never writes into this one
            string temp = FilePath + "." + Guid.NewGuid().ToString("N") + ".tmp";
            try
            {
                string? dir = Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(dir))
                {
                    Directory.CreateDirectory(dir);
                }
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
                if (!OperatingSystem.IsWindows())
                {
                    options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                }
                using (var stream = new FileStream(temp, options))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                if (!OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                }
                File.Move(temp, FilePath, overwrite: true);
                lock (Gate)
                {
                    // a change made while this save ran is not in the file: the store stays dirty for the next save
                    if (Changes == changes)
                    {
                        IsDirty = false;
                    }
                }
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"preferences could not be saved to {FilePath}: {ex.Message}");
                try
                {
                    File.Delete(temp);
                }
                catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
                {
                }
                return false;
            }
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var kv in Values)
            {
                w.WritePropertyName(kv.Key);
                w.WriteStartObject();
                switch (kv.Value.Kind)
                {
                    case PreferenceKind.Int:
                        w.WriteNumber("int", kv.Value.Int);
                        break;
                    case PreferenceKind.Float:
                        w.WriteNumber("float", kv.Value.Float);
                        break;
                    default:
                        w.WriteString("string", kv.Value.Text);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialize());
}
