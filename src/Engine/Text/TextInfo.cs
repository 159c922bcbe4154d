using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Text;

/// <summary>
/// The result of laying out a text, kept by the text and reused: characters, lines, the character quads' vertices
/// in local units (which components may move before handing them back) and the text's bounds.
/// </summary>
public sealed class TextInfo
{
    public TextCharacterInfo[] characterInfo = new TextCharacterInfo[16];

    public TextLineInfo[] lineInfo = new TextLineInfo[2];

    /// <summary>Character quads first (4 per visible character), then underline and strike-through quads.</summary>
    public Vertex[] vertices = new Vertex[64];

    public int characterCount;

    public int lineCount;

    /// <summary>Vertices in use: the character quads and the decoration quads after them.</summary>
    public int vertexCount;

    /// <summary>Where the decoration quads start in <see cref="vertices"/>; they sample the white block of page 0.</summary>
    public int decorationVertexStart;

    /// <summary>The laid-out extent: from the first pen position to the last advance, from the lowest descender to the highest ascender.</summary>
    public Rect textBounds;

    /// <summary>The font size used (after auto-sizing).</summary>
    public float fontSize;

    /// <summary>Characters that no font of the text's chain could draw, in the last layout.</summary>
    public int missingGlyphCount;

    /// <summary>The first code point that could not be drawn, -1 when none.</summary>
    public int firstMissingCodepoint = -1;

    internal void Clear()
    {
        characterCount = 0;
        lineCount = 0;
        vertexCount = 0;
        decorationVertexStart = 0;
        textBounds = default;
        missingGlyphCount = 0;
        firstMissingCodepoint = -1;
    }

    internal ref TextCharacterInfo AddCharacter()
    {
        if (characterCount == characterInfo.Length)
        {
            Array.Resize(ref characterInfo, characterInfo.Length * 2);
        }
        ref var c = ref characterInfo[characterCount++];
        c = default;
        return ref c;
    }

    internal ref TextLineInfo AddLine()
    {
        if (lineCount == lineInfo.Length)
        {
            Array.Resize(ref lineInfo, lineInfo.Length * 2);
        }
        ref var l = ref lineInfo[lineCount++];
        l = default;
        return ref l;
    }

    internal int AddVertices(int count)
    {
        if (vertexCount + count > vertices.Length)
        {
            Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + count));
        }
        int start = vertexCount;
        vertexCount += count;
        return start;
    }
}
