using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Text;

/// <summary>
/// A text placed in the world rather than on a canvas, shaping right-to-left input itself: the text as given is kept
/// in <see cref="OriginalText"/> and shown shaped and reversed when it holds right-to-left characters (or when
/// <see cref="ForceFix"/> is set). It lays out in a box of <see cref="size"/> world units centred on its object;
/// world cameras draw it as a renderer: <see cref="textInfo"/>'s quads with the glyph atlas pages, laid out again
/// first when something changed.
/// </summary>
public class RtlWorldText : Renderer
{
    private static readonly int[] QuadIndices = [0, 1, 2, 2, 3, 0];

    private readonly Vertex[] _quad = new Vertex[4];
    private int _laidOutGeneration = -1;
    private readonly TextInfo _info = new();
    private readonly StringBuilder _shaped = new(256);
    private string _shown = "";
    private string _original = "";
    private bool _preserveNumbers;
    private bool _farsi = true;
    private bool _fixTags = true;
    private bool _forceFix;

    public FontAsset? font;

    public FontMaterial? fontMaterial;

    public float fontSize = 4f;

    public Color color = Color.white;

    public TextAlignment alignment = TextAlignment.MiddleCenter;

    /// <summary>The layout box in world units.</summary>
    public Vector2 size = new(20f, 5f);

    /// <summary>Glyph pixels per world unit at which the glyphs are rasterised.</summary>
    public float pixelsPerUnit = 10f;

    public bool isRightToLeftText;

    /// <summary>Set by every change, cleared by the next layout.</summary>
    public bool havePropertiesChanged = true;

    public TextInfo textInfo => _info;

    public string OriginalText => _original;

    public bool PreserveNumbers
    {
        get => _preserveNumbers;
        set => SetOption(ref _preserveNumbers, value);
    }

    public bool Farsi
    {
        get => _farsi;
        set => SetOption(ref _farsi, value);
    }

    public bool FixTags
    {
        get => _fixTags;
        set => SetOption(ref _fixTags, value);
    }

    public bool ForceFix
    {
        get => _forceFix;
        set => SetOption(ref _forceFix, value);
    }

    /// <summary>Reading gives the text shown; writing keeps it as the original and shapes it when needed.</summary>
    public virtual string text
    {
        get => _shown;
        set
        {
            _original = value ?? "";
            UpdateText();
        }
    }

    /// <summary>Keeps a new original text without shaping it yet (<see cref="UpdateText"/> does that).</summary>
    protected void SetOriginalText(string value) => _original = value ?? "";

    /// <summary>Shapes the original text again.</summary>
    public void UpdateText()
    {
        if (_forceFix || RtlShaper.IsRtlInput(_original))
        {
            _shaped.Clear();
            RtlShaper.Shape(_original, _shaped, _farsi, _fixTags, _preserveNumbers);
            RtlShaper.ReverseElements(_shaped, _fixTags);
            _shown = _shaped.ToString();
            isRightToLeftText = true;
        }
        else
        {
            _shown = _original;
            isRightToLeftText = false;
        }
        havePropertiesChanged = true;
    }

    /// <summary>Lays the shown text out now.</summary>
    public void ForceMeshUpdate()
    {
        var settings = new TextGenerationSettings
        {
            font = font ?? TextSystem.DefaultFont,
            material = fontMaterial,
            fontSize = fontSize,
            alignment = alignment,
            wordWrap = true,
            richText = true,
            rightToLeft = isRightToLeftText,
            color = color,
            rect = new Rect(-size.X / 2f, -size.Y / 2f, size.X, size.Y),
            pixelScale = pixelsPerUnit,
        };
        TextGenerator.Generate(_shown, settings, _info);
        havePropertiesChanged = false;
        _laidOutGeneration = TextSystem.Atlas.Generation;
    }

    /// <summary>The layout box in world space.</summary>
    public override Bounds bounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            var h = size * 0.5f;
            var a = Vector3.Transform(new Vector3(-h.X, -h.Y, 0f), m);
            var b = Vector3.Transform(new Vector3(-h.X, h.Y, 0f), m);
            var c = Vector3.Transform(new Vector3(h.X, h.Y, 0f), m);
            var d = Vector3.Transform(new Vector3(h.X, -h.Y, 0f), m);
            return Bounds.MinMax(Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d)), Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d)));
        }
    }

    protected internal override void Render(WorldDrawContext context)
    {
        if (havePropertiesChanged || _laidOutGeneration != TextSystem.Atlas.Generation)
        {
            ForceMeshUpdate();
        }
        var info = _info;
        if (info.vertexCount == 0)
        {
            return;
        }
        var m = context.LocalToScreen(Transform.LocalToWorldMatrix);
        var atlas = TextSystem.Atlas;
        for (int i = 0; i < info.characterCount; i++)
        {
            ref readonly var ch = ref info.characterInfo[i];
            if (ch.isVisible && ch.vertexIndex >= 0 && ch.vertexIndex + 4 <= info.vertexCount)
            {
                AddQuad(context, atlas.GetPage(ch.page), info.vertices, ch.vertexIndex, m);
            }
        }
        // underline and strike-through quads sample the white block of the first page
        for (int v = info.decorationVertexStart; v + 4 <= info.vertexCount; v += 4)
        {
            AddQuad(context, atlas.GetPage(0), info.vertices, v, m);
        }
    }

    private void AddQuad(WorldDrawContext context, Texture page, Vertex[] vertices, int first, in Matrix4x4 m)
    {
        for (int k = 0; k < 4; k++)
        {
            var v = vertices[first + k];
            var p = v.Position;
            v.Position = new Vector2(p.X * m.M11 + p.Y * m.M21 + m.M41, p.X * m.M12 + p.Y * m.M22 + m.M42);
            _quad[k] = v;
        }
        context.AddMesh(page, null, _quad, QuadIndices);
    }

    private void SetOption(ref bool field, bool value)
    {
        if (field != value)
        {
            field = value;
            havePropertiesChanged = true;
        }
    }
}
