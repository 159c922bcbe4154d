/*
 * Parses template JSON, with comments and trailing commas allowed, into an asset whose root is
 * known to be an object; bad syntax or another top-level kind ends in a TemplateException carrying
 * the path.
 */
using System.Text.Json;
using Engine.Assets;

namespace Engine.Templates;

/// <summary>A scene-object tree stored as JSON: names, activity, transforms, components with their fields, children.</summary>
public sealed class SceneTemplate : Asset
{
    private SceneTemplate(JsonElement root) => Root = root;

    public JsonElement Root { get; }

    public static SceneTemplate Parse(string path, byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new TemplateException(path, "the top level is not an object");
            }
            // Clone detaches the root from the document, which is disposed on return; without it
            // Root could not be read afterwards.
            return new SceneTemplate(doc.RootElement.Clone()) { Path = path };
        }
        catch (JsonException ex)
        {
            throw new TemplateException(path, "not valid JSON: " + ex.Message);
        }
    }

    public static SceneTemplate Parse(string path, string json) => Parse(path, System.Text.Encoding.UTF8.GetBytes(json));
}
