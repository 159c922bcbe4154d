namespace Engine.Rendering;

/// <summary>
/// The named sorting layers of renderers, back to front. "Default" (id 0) is always there; a layer added later draws
/// in front of those before it. Ids are stable names for a layer; values are its place in the drawing order.
/// </summary>
public static class SortingLayer
{
    private static readonly object Gate = new();
    private static readonly List<string> Names = ["Default"];
    private static int[] _values = [0];

    public const int DefaultId = 0;

    /// <summary>How many layers there are.</summary>
    public static int Count
    {
        get
        {
            lock (Gate)
            {
                return Names.Count;
            }
        }
    }

    /// <summary>The id of a named layer, adding it in front of every other layer when it is new.</summary>
    public static int Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            int id = Names.IndexOf(name);
            if (id >= 0)
            {
                return id;
            }
            Names.Add(name);
            var values = new int[Names.Count];
            Array.Copy(_values, values, _values.Length);
            values[^1] = Names.Count - 1;
            _values = values;
            return Names.Count - 1;
        }
    }

    /// <summary>The id of a named layer; 0 (Default) for a name that is not a layer.</summary>
    public static int NameToID(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return DefaultId;
        }
        lock (Gate)
        {
            int id = Names.IndexOf(name);
            return id >= 0 ? id : DefaultId;
        }
    }

    public static string IDToName(int id)
    {
        lock (Gate)
        {
            return (uint)id < (uint)Names.Count ? Names[id] : "";
        }
    }

    /// <summary>The place of a layer in the drawing order (higher is in front); an unknown id sorts as Default.</summary>
    public static int GetLayerValueFromID(int id)
    {
        var values = _values;
        return (uint)id < (uint)values.Length ? values[id] : 0;
    }

    public static int GetLayerValueFromName(string? name) => GetLayerValueFromID(NameToID(name));
}
