using System.Text.Json;
using System.Text.Json.Serialization;

namespace Plinthar.Service.Config;

/// <summary>The service configuration's reader, made at build time: start-up reads it without reflecting over the types.</summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(ServiceConfig))]
internal sealed partial class ServiceConfigJson : JsonSerializerContext
{
}
