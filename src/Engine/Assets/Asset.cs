namespace Engine.Assets;

/// <summary>Base of every loaded asset: its resource path and name.</summary>
public abstract class Asset
{
    public string Path { get; internal set; } = "";

    public string Name { get; set; } = "";

    public override string ToString() => $"{GetType().Name}({Path})";
}
