using System.Text.Json;
using System.Text.Json.Serialization;

namespace Plinthar.Core;

/// <summary>The configuration asset's reader, made at build time: start-up reads it without reflecting over the type.</summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UseStringEnumConverter = true)]
[JsonSerializable(typeof(PlintharConfig))]
internal sealed partial class PlintharConfigJson : JsonSerializerContext
{
}
