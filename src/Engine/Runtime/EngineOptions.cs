using Engine.Rendering;
using Engine.Storage;

namespace Engine;

/// <summary>What a runtime is made with: the preferences store, the built-in resource folder and the renderer.</summary>
public sealed class EngineOptions
{
    public IPreferences? Preferences { get; init; }

    public string? BuiltinResourceFolder { get; init; }

    public IRenderer? Renderer { get; init; }
}
