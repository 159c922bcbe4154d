namespace Engine.Skeletons;

/// <summary>A named event of the skeleton with its default values; animations fire it at keyed times.</summary>
public sealed class EventData
{
    public EventData(string name) => Name = name;

    public string Name { get; }

    public int Int;
    public float Float;
    public string String = "";
    public string AudioPath = "";
}
