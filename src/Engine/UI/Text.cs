using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// A UI text: laid out in its rect by <see cref="TextGenerator"/> and drawn as meshes that sample the glyph atlas,
/// so the renderer needs nothing text-specific. The layout is redone only when a property, the rect, the screen
/// scale or the atlas changed; an unchanged text only moves its cached vertices to the screen. The character quads
/// are exposed through <see cref="textInfo"/>: components may move them and call <see cref="UpdateVertexData"/>,
/// or register an <see cref="ITextMeshModifier"/> that runs after every layout.
/// </summary>
public class Text : Graphic
{
    private readonly TextInfo _info = new();
    private readonly List<ITextMeshModifier> _modifiers = new(1);
    private string _text = "";
    private FontAsset? _font;
    private FontMaterial? _material;
    private float _fontSize = 28f;
    private bool _autoSize;
    private float _fontSizeMin = 18f;
    private float _fontSizeMax = 72f;
    private FontStyles _fontStyle;
    private TextAlignment _alignment = TextAlignment.MiddleCenter;
    private bool _wordWrap = true;
    private bool _richText = true;
    private bool _rightToLeft;
    private float _characterSpacing;
    private float _lineSpacing;
    private bool _gradient;
    private VertexGradient _colorGradient = new(Color.white);
    private Color _lastColor;
    private bool _layoutDirty = true;
    private bool _meshDirty = true;
    private int _laidOutRectVersion = -1;
    private int _laidOutGeneration = -1;
    private float _laidOutScale = -1f;

    // the assembled mesh: per atlas page a run of vertices (underlays, then faces) and its indices
    private Vertex[] _mesh = new Vertex[64];
    private int[] _indices = new int[96];
    private Vertex[] _screen = new Vertex[64];
    private int[] _pageOfRun = new int[2];
    private int[] _runVertexStart = new int[2];
    private int[] _runVertexCount = new int[2];
    private int[] _runIndexStart = new int[2];
    private int[] _runIndexCount = new int[2];
    private int _runCount;

    /// <summary>The text shown; components that rewrite texts (shaping) override the setter.</summary>
    public virtual string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (!string.Equals(_text, value, StringComparison.Ordinal))
            {
                _text = value;
                SetLayoutDirty();
            }
        }
    }

    public FontAsset? font
    {
        get => _font;
        set => Set(ref _font, value);
    }

    /// <summary>How the glyphs are drawn (outline, glow, shadow); null draws the plain material of the font.</summary>
    public FontMaterial? fontMaterial
    {
        get => _material ?? (_font is null ? null : TextSystem.GetDefaultMaterial(_font));
        set => Set(ref _material, value);
    }

    public float fontSize
    {
        get => _fontSize;
        set => SetValue(ref _fontSize, value);
    }

    public bool enableAutoSizing
    {
        get => _autoSize;
        set => SetValue(ref _autoSize, value);
    }

    public float fontSizeMin
    {
        get => _fontSizeMin;
        set => SetValue(ref _fontSizeMin, value);
    }

    public float fontSizeMax
    {
        get => _fontSizeMax;
        set => SetValue(ref _fontSizeMax, value);
    }

    public FontStyles fontStyle
    {
        get => _fontStyle;
        set => SetValue(ref _fontStyle, value);
    }

    public TextAlignment alignment
    {
        get => _alignment;
        set => SetValue(ref _alignment, value);
    }

    /// <summary>The horizontal part of <see cref="alignment"/>; setting it keeps the vertical part.</summary>
    public HorizontalAlignmentOptions horizontalAlignment
    {
        get => ((int)_alignment % 3) switch
        {
            0 => HorizontalAlignmentOptions.Left,
            1 => HorizontalAlignmentOptions.Center,
            _ => HorizontalAlignmentOptions.Right,
        };
        set
        {
            int column = value switch
            {
                HorizontalAlignmentOptions.Left => 0,
                HorizontalAlignmentOptions.Right => 2,
                _ => 1,
            };
            alignment = (TextAlignment)((int)_alignment / 3 * 3 + column);
        }
    }

    public bool enableWordWrapping
    {
        get => _wordWrap;
        set => SetValue(ref _wordWrap, value);
    }

    public bool richText
    {
        get => _richText;
        set => SetValue(ref _richText, value);
    }

    /// <summary>The text is given in visual order and its lines fill from the right (shaped right-to-left text).</summary>
    public bool isRightToLeftText
    {
        get => _rightToLeft;
        set => SetValue(ref _rightToLeft, value);
    }

    /// <summary>Extra space after each character, in hundredths of an em.</summary>
    public float characterSpacing
    {
        get => _characterSpacing;
        set => SetValue(ref _characterSpacing, value);
    }

    /// <summary>Extra space between lines, in hundredths of an em.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set => SetValue(ref _lineSpacing, value);
    }

    public bool enableVertexGradient
    {
        get => _gradient;
        set => SetValue(ref _gradient, value);
    }

    public VertexGradient colorGradient
    {
        get => _colorGradient;
        set => SetValue(ref _colorGradient, value);
    }

    /// <summary>Set by every change that needs a new layout, cleared when the layout is made.</summary>
    public bool havePropertiesChanged { get; set; } = true;

    /// <summary>The last layout: characters, lines, vertices (valid after <see cref="ForceMeshUpdate"/> or a draw).</summary>
    public TextInfo textInfo => _info;

    /// <summary>How many layouts were made (tests and benchmarks watch it).</summary>
    public int LayoutCount { get; private set; }

    /// <summary>The extent of the laid-out text in local units, laying out first when needed.</summary>
    public Rect textBounds
    {
        get
        {
            EnsureLayout();
            return _info.textBounds;
        }
    }

    public void AddModifier(ITextMeshModifier modifier)
    {
        if (!_modifiers.Contains(modifier))
        {
            _modifiers.Add(modifier);
        }
    }

    public void RemoveModifier(ITextMeshModifier modifier) => _modifiers.Remove(modifier);

    /// <summary>Lays the text out now (modifiers run after it).</summary>
    public void ForceMeshUpdate()
    {
        Layout(rectTransform);
    }

    /// <summary>Takes the vertices of <see cref="textInfo"/> as edited by a component, without a new layout.</summary>
    public void UpdateVertexData() => _meshDirty = true;

    /// <summary>Marks the layout out of date (the next draw or <see cref="ForceMeshUpdate"/> lays out again).</summary>
    public void SetLayoutDirty()
    {
        _layoutDirty = true;
        havePropertiesChanged = true;
    }

    protected override void OnPopulateMesh(MeshBuilder builder)
    {
    }

    protected internal override void Draw(DrawList list, float alpha)
    {
        var rt = rectTransform;
        EnsureLayout();
        if (_meshDirty)
        {
            Assemble();
        }
        if (_runCount == 0)
        {
            return;
        }
        var m = rt.LocalToWorldMatrix;
        var atlas = TextSystem.Atlas;
        for (int r = 0; r < _runCount; r++)
        {
            int start = _runVertexStart[r];
            int count = _runVertexCount[r];
            if (_screen.Length < count)
            {
                _screen = new Vertex[Math.Max(count, _screen.Length * 2)];
            }
            for (int i = 0; i < count; i++)
            {
                var v = _mesh[start + i];
                var p = Vector3.Transform(new Vector3(v.Position, 0f), m);
                v.Position = new Vector2(p.X, p.Y);
                if (alpha < 1f)
                {
                    v.Color = new Color32(v.Color.r, v.Color.g, v.Color.b, (byte)(v.Color.a * alpha));
                }
                _screen[i] = v;
            }
            list.AddMesh(atlas.GetPage(_pageOfRun[r]), _screen.AsSpan(0, count), _indices.AsSpan(_runIndexStart[r], _runIndexCount[r]));
        }
    }

    private void EnsureLayout()
    {
        var rt = rectTransform;
        float scale = PixelScale(rt);
        if (_layoutDirty || rt.LayoutVersion != _laidOutRectVersion || scale != _laidOutScale || TextSystem.Atlas.Generation != _laidOutGeneration || _lastColor != color)
        {
            Layout(rt);
        }
    }

    private void Layout(RectTransform rt)
    {
        var f = _font ?? TextSystem.DefaultFont;
        float scale = PixelScale(rt);
        var settings = new TextGenerationSettings
        {
            font = f,
            material = _material,
            fontSize = _fontSize,
            autoSize = _autoSize,
            fontSizeMin = _fontSizeMin,
            fontSizeMax = _fontSizeMax,
            style = _fontStyle,
            alignment = _alignment,
            wordWrap = _wordWrap,
            richText = _richText,
            rightToLeft = _rightToLeft,
            characterSpacing = _characterSpacing,
            lineSpacing = _lineSpacing,
            color = color,
            gradient = _gradient,
            colorGradient = _colorGradient,
            rect = rt.rect,
            pixelScale = scale,
        };
        TextGenerator.Generate(_text, settings, _info);
        _laidOutRectVersion = rt.LayoutVersion;
        _laidOutScale = scale;
        _laidOutGeneration = TextSystem.Atlas.Generation;
        _layoutDirty = false;
        havePropertiesChanged = false;
        _lastColor = color;
        LayoutCount++;
        for (int i = 0; i < _modifiers.Count; i++)
        {
            _modifiers[i].ModifyMesh(this);
        }
        _meshDirty = true;
    }

    private static float PixelScale(RectTransform rt)
    {
        float s = MathF.Abs(rt.LossyScale.Y);
        return s > 0f ? s : 1f;
    }

    // builds the drawn mesh from the character quads: per page the underlays, then the faces, then decorations
    private void Assemble()
    {
        _meshDirty = false;
        _runCount = 0;
        var info = _info;
        var material = _material;
        bool underlay = material is not null && material.HasUnderlay;
        int quads = 0;
        for (int i = 0; i < info.characterCount; i++)
        {
            if (info.characterInfo[i].isVisible)
            {
                quads += underlay ? 2 : 1;
            }
        }
        int decorationQuads = (info.vertexCount - info.decorationVertexStart) / 4;
        quads += decorationQuads;
        if (quads == 0)
        {
            return;
        }
        EnsureCapacity(quads);
        int vertex = 0, index = 0;
        int pageLimit = 0;
        for (int i = 0; i < info.characterCount; i++)
        {
            if (info.characterInfo[i].isVisible)
            {
                pageLimit = Math.Max(pageLimit, info.characterInfo[i].page);
            }
        }
        Color32 underlayColor = default;
        if (underlay)
        {
            var uc = material!.underlayColor;
            uc.a *= color.a;
            underlayColor = uc.ToColor32();
        }
        for (int page = 0; page <= pageLimit; page++)
        {
            int runStart = vertex;
            int runIndexStart = index;
            if (underlay)
            {
                for (int i = 0; i < info.characterCount; i++)
                {
                    ref var ch = ref info.characterInfo[i];
                    if (!ch.isVisible || ch.page != page || !ch.hasUnderlay)
                    {
                        continue;
                    }
                    var offset = material!.underlayOffset * ch.pointSize;
                    var uv = ch.underlayUv;
                    for (int k = 0; k < 4; k++)
                    {
                        var src = info.vertices[ch.vertexIndex + k];
                        var corner = k switch
                        {
                            0 => new Vector2(uv.xMin, uv.yMin),
                            1 => new Vector2(uv.xMin, uv.yMax),
                            2 => new Vector2(uv.xMax, uv.yMax),
                            _ => new Vector2(uv.xMax, uv.yMin),
                        };
                        _mesh[vertex + k] = new Vertex(src.Position + offset, corner, underlayColor);
                    }
                    AddQuadIndices(ref index, vertex - runStart);
                    vertex += 4;
                }
            }
            for (int i = 0; i < info.characterCount; i++)
            {
                ref var ch = ref info.characterInfo[i];
                if (!ch.isVisible || ch.page != page)
                {
                    continue;
                }
                Array.Copy(info.vertices, ch.vertexIndex, _mesh, vertex, 4);
                AddQuadIndices(ref index, vertex - runStart);
                vertex += 4;
            }
            if (page == 0 && decorationQuads > 0)
            {
                for (int q = 0; q < decorationQuads; q++)
                {
                    Array.Copy(info.vertices, info.decorationVertexStart + q * 4, _mesh, vertex, 4);
                    AddQuadIndices(ref index, vertex - runStart);
                    vertex += 4;
                }
            }
            if (vertex > runStart)
            {
                AddRun(page, runStart, vertex - runStart, runIndexStart, index - runIndexStart);
            }
        }
    }

    private void AddQuadIndices(ref int index, int first)
    {
        _indices[index++] = first;
        _indices[index++] = first + 1;
        _indices[index++] = first + 2;
        _indices[index++] = first + 2;
        _indices[index++] = first + 3;
        _indices[index++] = first;
    }

    private void AddRun(int page, int vertexStart, int vertexCount, int indexStart, int indexCount)
    {
        if (_runCount == _pageOfRun.Length)
        {
            int n = _runCount * 2;
            Array.Resize(ref _pageOfRun, n);
            Array.Resize(ref _runVertexStart, n);
            Array.Resize(ref _runVertexCount, n);
            Array.Resize(ref _runIndexStart, n);
            Array.Resize(ref _runIndexCount, n);
        }
        _pageOfRun[_runCount] = page;
        _runVertexStart[_runCount] = vertexStart;
        _runVertexCount[_runCount] = vertexCount;
        _runIndexStart[_runCount] = indexStart;
        _runIndexCount[_runCount] = indexCount;
        _runCount++;
    }

    private void EnsureCapacity(int quads)
    {
        if (_mesh.Length < quads * 4)
        {
            _mesh = new Vertex[quads * 4];
        }
        if (_indices.Length < quads * 6)
        {
            _indices = new int[quads * 6];
        }
    }

    private void Set<T>(ref T field, T value) where T : class?
    {
        if (!ReferenceEquals(field, value))
        {
            field = value;
            SetLayoutDirty();
        }
    }

    private void SetValue<T>(ref T field, T value) where T : struct
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetLayoutDirty();
        }
    }
}
