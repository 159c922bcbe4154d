using Engine.Assets;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A run of text in its rect, drawn by the renderer's font rasteriser.</summary>
public class Text : Graphic
{
    public string text = "";

    public FontAsset? font;

    public float fontSize = 28f;

    public float spacing;

    public TextAlignment alignment = TextAlignment.MiddleCenter;

    protected override void OnPopulateMesh(MeshBuilder builder)
    {
    }

    protected internal override void Draw(DrawList list, float alpha)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        var rt = rectTransform;
        var box = rt.WorldRect();
        float scale = rt.LossyScale.Y;
        var c = color;
        c.a *= alpha;
        list.AddText(font, text, box, alignment, fontSize * scale, spacing * scale, c);
    }
}
