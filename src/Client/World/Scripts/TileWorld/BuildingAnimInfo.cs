namespace World.Scripts;

/// <summary>How a building appears or disappears: a clip path, an effect template path (either may be empty) and a time.</summary>
public sealed class BuildingAnimInfo
{
    public string animation = "";

    public string effect = "";

    public float time;
}
