using System.Numerics;
using Engine.Scene;
using Engine.Text;

namespace Framework.UI;

/// <summary>
/// Bends the text of its object along a circular arc whose top is the text's local origin: every character keeps
/// its shape, is moved onto the arc and turned to stand upright on it. Works on the laid-out character quads, so
/// the text is not laid out again; it re-bends whenever the text lays out anew.
/// </summary>
public class UITextCurve : Component, ITextMeshModifier
{
    private const float MinWidth = 1e-3f;

    public float radius = 50f;

    public float fontOffsetRatio = 1f;

    public float middleCharOffsetRatio = 1f;

    public Engine.UI.Text? m_TextComponent;

    public bool m_forceUpdate;

    protected override void Awake()
    {
        m_TextComponent = SceneObject.GetComponent<Engine.UI.Text>();
        m_TextComponent?.AddModifier(this);
    }

    protected override void OnEnable() => m_forceUpdate = true;

    protected override void OnDisable()
    {
        // straighten the text again
        m_TextComponent?.SetLayoutDirty();
    }

    protected override void OnDestroy() => m_TextComponent?.RemoveModifier(this);

    protected override void Update()
    {
        var text = m_TextComponent;
        if (text is null || (!m_forceUpdate && !text.havePropertiesChanged))
        {
            return;
        }
        m_forceUpdate = false;
        text.ForceMeshUpdate();
    }

    /// <summary>Bends the text's quads (called by the text after each layout).</summary>
    public void ModifyMesh(Engine.UI.Text text)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        var info = text.textInfo;
        int n = info.characterCount;
        if (n == 0)
        {
            return;
        }
        var bounds = info.textBounds;
        float minX = bounds.center.X - bounds.width / 2f;
        float maxX = bounds.center.X + bounds.width / 2f;
        if (bounds.width < MinWidth)
        {
            return;
        }
        var map = new Line2CirArcTransformator(new Vector2(minX, 0f), new Vector2(maxX, 0f), new Vector2(0f, -radius), Vector2.Zero);
        if (map.IsDegenerate)
        {
            // no arc has this length on this circle (a half circle exactly): the text stays straight
            return;
        }
        var vertices = info.vertices;
        float t = -(info.fontSize * fontOffsetRatio);
        if (middleCharOffsetRatio != 0f)
        {
            int first = (n - 1) / 2;
            int last = n / 2;
            float sum = 0f;
            for (int i = first; i <= last; i++)
            {
                var ch = info.characterInfo[i];
                if (ch.isVisible)
                {
                    sum += MathF.Abs(vertices[ch.vertexIndex].Position.Y + vertices[ch.vertexIndex + 2].Position.Y);
                }
            }
            t += sum / 2f / (last - first + 1) * middleCharOffsetRatio;
        }
        var centre = new Vector2(0f, -radius);
        for (int i = 0; i < n; i++)
        {
            var ch = info.characterInfo[i];
            if (!ch.isVisible)
            {
                continue;
            }
            int v = ch.vertexIndex;
            float mx = (vertices[v].Position.X + vertices[v + 2].Position.X) / 2f;
            float b = ch.baseLine;
            var p = map.MapLinePoint(new Vector2(mx, b));
            var d = p - centre;
            float angle = MathF.Atan2(d.Y, d.X) - MathF.PI / 2f;
            float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
            for (int k = 0; k < 4; k++)
            {
                var q = vertices[v + k].Position - new Vector2(mx, b);
                vertices[v + k].Position = new Vector2(q.X * cos - q.Y * sin + p.X, q.X * sin + q.Y * cos + p.Y + t);
            }
        }
        text.UpdateVertexData();
    }
}
