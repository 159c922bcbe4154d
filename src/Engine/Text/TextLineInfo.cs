namespace Engine.Text;

/// <summary>One line of a laid-out text: its characters, width and vertical metrics (local units).</summary>
public struct TextLineInfo
{
    public int firstCharacterIndex;
    public int lastCharacterIndex;
    public float width;
    public float baseline;
    public float ascender;
    public float descender;
}
