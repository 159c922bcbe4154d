using System.Numerics;
using Engine.Mathematics;

namespace Engine.Text;

/// <summary>
/// One laid-out character of a text: what it is, where it stands and, when visible, where its quad's four vertices
/// are in the text's vertex array (bottom-left, top-left, top-right, bottom-right from <see cref="vertexIndex"/>).
/// </summary>
public struct TextCharacterInfo
{
    /// <summary>The code point shown.</summary>
    public int character;

    /// <summary>Index of the character in the text as laid out (in logical order for right-to-left text).</summary>
    public int index;

    public bool isVisible;

    public int vertexIndex;

    public int lineNumber;

    /// <summary>Pen position where the character starts, in local units.</summary>
    public float origin;

    /// <summary>Pen position after the character.</summary>
    public float xAdvance;

    public float baseLine;

    public float ascender;

    public float descender;

    public float pointSize;

    /// <summary>Lower-left and upper-right corners of the quad as laid out (before any component moved it).</summary>
    public Vector2 bottomLeft;

    public Vector2 topRight;

    /// <summary>Atlas page of the glyph image.</summary>
    public int page;

    internal Rect underlayUv;

    internal bool hasUnderlay;

    internal int itemIndex;
}
