namespace Engine.Text;

/// <summary>The horizontal part of a text's alignment.</summary>
public enum HorizontalAlignmentOptions
{
    Left = 1,
    Center = 2,
    Right = 4,
}
