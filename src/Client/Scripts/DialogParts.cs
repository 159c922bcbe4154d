/*
 * Walks a slash-separated path one child level at a time; Get builds on Find and logs separately
 * when the part exists but lacks the component.
 */
using Engine.Diagnostics;
using Engine.Scene;

namespace Scripts;

/// <summary>Finds the parts of a framework dialog's template by their path under the dialog; a missing part is logged, not thrown.</summary>
internal static class DialogParts
{
    public static SceneObject? Find(Transform root, string path)
    {
        Transform? t = root;
        int start = 0;
        // For "a/b" start goes 0, 2, 4 and stops past length 3; the <= means "a/" still looks up
        // its empty last part.
        while (t is not null && start <= path.Length)
        {
            int end = path.IndexOf('/', start);
            if (end < 0)
            {
                end = path.Length;
            }
            t = t.Find(path[start..end]);
            start = end + 1;
        }
        if (t is null)
        {
            EngineLog.Error($"[Dialog] {root.Name} has no part \"{path}\"");
        }
        return t?.SceneObject;
    }

    public static T? Get<T>(Transform root, string path) where T : class
    {
        var obj = Find(root, path);
        if (obj is null)
        {
            // Find has already logged the missing part, so a second error is not written.
            return null;
        }
        var component = obj.GetComponent<T>();
        if (component is null)
        {
            EngineLog.Error($"[Dialog] part \"{path}\" of {root.Name} has no {typeof(T).Name}");
        }
        return component;
    }
}
