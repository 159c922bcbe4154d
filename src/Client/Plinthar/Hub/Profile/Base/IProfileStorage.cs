using System.Text.Json;

namespace Plinthar.Hub.Profile.Base;

/// <summary>A change-tracking collection as the profile text sees it: written and read in place, and emptied.</summary>
internal interface IProfileStorage
{
    void WriteJson(Utf8JsonWriter writer, bool cloud);

    /// <summary>Adds the stored entries without counting a change; with apply false it only checks that they fit.</summary>
    void ReadJson(JsonElement element, bool apply);

    void Clear();
}
