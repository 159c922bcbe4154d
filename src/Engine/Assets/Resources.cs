/*
 * Keeps no state: each call looks up EngineRuntime.Current afresh, so caching stays with that
 * runtime's ResourceSystem.
 */
namespace Engine.Assets;

/// <summary>Static view of the current runtime's resources.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : Asset => EngineRuntime.Current.Resources.Load<T>(path);

    public static Asset? Load(string path, Type kind) => EngineRuntime.Current.Resources.Load(path, kind);

    /// <summary>
    /// Throws ResourceNotFoundException where Load gives null, an empty path included.
    /// </summary>
    public static T LoadRequired<T>(string path) where T : Asset => EngineRuntime.Current.Resources.LoadRequired<T>(path);
}
