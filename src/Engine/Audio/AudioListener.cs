using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.Audio;

/// <summary>
/// The ears of the scene: spatial sources are heard by their distance from the active listener. One listener is
/// active at a time, the one enabled last; a second enabled one is reported once.
/// </summary>
public sealed class AudioListener : Component
{
    protected override void OnEnable()
    {
        var system = AudioSystem.Of(SceneObject.Runtime);
        if (system.ListenerCount > 0)
        {
            EngineLog.Warning($"there are {system.ListenerCount + 1} audio listeners; '{Name}' is the one heard");
        }
        system.AddListener(this);
    }

    protected override void OnDisable() => AudioSystem.Of(SceneObject.Runtime).RemoveListener(this);
}
