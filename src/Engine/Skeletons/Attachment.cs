namespace Engine.Skeletons;

/// <summary>What a slot can show; region attachments are the kind that draws.</summary>
public abstract class Attachment
{
    protected Attachment(string name) => Name = name;

    public string Name { get; }

    /// <summary>A copy that can be changed without touching the skin it came from.</summary>
    public abstract Attachment Copy();

    public override string ToString() => Name;
}
