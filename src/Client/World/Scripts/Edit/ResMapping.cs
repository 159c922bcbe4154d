using Engine.Scene;

namespace World.Scripts.Edit;

/// <summary>Pairs of engine objects kept as two parallel lists, as world-editing scenes store material sets.</summary>
public class ResMapping : Component
{
    public List<object?> keys = new();

    public List<object?> values = new();

    public bool customDirty;

    /// <summary>A new map from each present key to the value at its index; absent keys are skipped, a repeated key keeps its last value.</summary>
    public Dictionary<object, object?> GetResDict()
    {
        var dict = new Dictionary<object, object?>(keys.Count, ReferenceEqualityComparer.Instance);
        for (int i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            if (key is null || (key is Component c && !c.IsAlive) || (key is SceneObject o && !o.IsAlive))
            {
                continue;
            }
            dict[key] = i < values.Count ? values[i] : null;
        }
        return dict;
    }
}
