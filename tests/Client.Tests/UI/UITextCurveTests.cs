/*
 * Checks the bending of text onto a circle in two layers: the map from a straight segment to an
 * arc, and the component that applies it to the glyph quads of a text. The map tests are plain
 * geometry. The component tests lay out a text, add the curve and run one step of the runtime, in
 * which the vertices are bent in place. Straight positions therefore have to be copied before that
 * step. Quad corners run bottom left, top left, top right, bottom right.
 */
using System.Numerics;
using Engine;
using Framework.UI;

namespace Client.Tests.UI;

public sealed class UITextCurveTests : IDisposable
{
    /// <summary>
    /// Owned by the test object and disposed with it. xUnit makes a new object for each test case,
    /// so no scene is carried from one to the next.
    /// </summary>
    private readonly LocaleRuntime _rt = new();
    private readonly UiScene _ui;

    public UITextCurveTests()
    {
        _ui = new UiScene(_rt);
        // The locale manager is static, so its languages are set again for each case before a text
        // is made.
        LocaleManager.Init(new List<SystemLanguage> { SystemLanguage.English }, SystemLanguage.English);
    }

    public void Dispose() => _rt.Dispose();

    [Theory]
    [InlineData(100f, 50f)]   // a minor arc
    [InlineData(250f, 50f)]   // wider than a half circle: a major arc
    public void The_map_sends_the_segment_onto_the_arc_with_its_middle_on_top(float width, float radius)
    {
        // The circle's centre lies one radius below the middle of the segment, so the circle
        // touches the line at (0, 0), which is the top of the arc.
        var map = new Line2CirArcTransformator(new Vector2(-width / 2, 0), new Vector2(width / 2, 0), new Vector2(0, -radius), Vector2.Zero);
        Assert.False(map.IsDegenerate);
        Assert.Equal(Vector2.Zero, Round(map.MapLinePoint(Vector2.Zero)));
        var centre = new Vector2(0, -radius);
        // Steps of an eighth of the width give nine points, both ends included.
        for (float x = -width / 2; x <= width / 2; x += width / 8)
        {
            var p = map.MapLinePoint(new Vector2(x, 0));
            Assert.Equal(radius, Vector2.Distance(p, centre), 2);
        }
        // the ends land on the arc's ends, as far round the circle as the segment is long
        var end = map.MapLinePoint(new Vector2(width / 2, 0)) - centre;
        // The angle from the top to the end is arc length over radius: 50 / 50 = 1 radian in the
        // first case, 125 / 50 = 2.5 in the second. Both are below pi, where Acos can still tell
        // them apart. The clamp keeps a dot product rounded past 1 from giving NaN.
        float swept = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(end), Vector2.UnitY), -1f, 1f));
        Assert.Equal(width / 2 / radius, swept, 2);
    }

    [Fact]
    public void A_one_character_text_sits_upright_at_the_top_moved_down_by_its_size_less_its_centre()
    {
        var text = _ui.Add<UIText>(t => { t.text = "O"; t.fontSize = 40f; });
        // Lays the text out now, so that the straight quad can be read before a curve exists.
        text.ForceMeshUpdate();
        var ch = text.textInfo.characterInfo[0];
        var straight = text.textInfo.vertices.AsSpan(ch.vertexIndex, 4).ToArray();
        // Corners 0 and 2 are opposite, so their sum is twice the height of the glyph's centre.
        float centre2 = MathF.Abs(straight[0].Position.Y + straight[2].Position.Y);
        var curve = text.SceneObject.AddComponent<UITextCurve>();
        _rt.Runtime.Step(1f / 60f);
        var bent = text.textInfo.vertices.AsSpan(ch.vertexIndex, 4).ToArray();
        // Down by the font size, then up by the centre height. A centre at 15 would give -40 + 15
        // = -25.
        float t = -40f + centre2 / 2f;
        // the glyph's ink is a little off its advance box, so it stands a hair beside the very top, nearly level
        float centreX = (bent[0].Position.X + bent[2].Position.X) / 2;
        Assert.InRange(centreX, -1f, 1f);
        Assert.InRange(bent[2].Position.Y - bent[1].Position.Y, -0.2f, 0.2f);
        // the anchor (centre on the baseline) goes where the map sends it, then down by t
        var bounds = text.textInfo.textBounds;
        var map = new Line2CirArcTransformator(new Vector2(bounds.xMin, 0), new Vector2(bounds.xMax, 0), new Vector2(0, -curve.radius), Vector2.Zero);
        var p = map.MapLinePoint(new Vector2(Mx(straight), ch.baseLine));
        // The corner keeps its height above the baseline while the anchor moves to the mapped
        // point. The tolerance covers the slight turn of a glyph that is not exactly at the top.
        Assert.InRange(bent[0].Position.Y - (straight[0].Position.Y - ch.baseLine + p.Y + t), -0.3f, 0.3f);
        // The glyph is moved and turned but not stretched, so its width stays.
        Assert.Equal(straight[2].Position.X - straight[0].Position.X, bent[3].Position.X - bent[0].Position.X, 1);
        Assert.NotNull(curve.m_TextComponent);
    }

    [Fact]
    public void A_longer_text_leans_away_from_the_top_and_re_bends_when_it_changes()
    {
        var text = _ui.Add<UIText>(t => { t.text = "ABCDE"; t.fontSize = 30f; });
        var curve = text.SceneObject.AddComponent<UITextCurve>();
        curve.radius = 120f;
        _rt.Runtime.Step(1f / 60f);
        var info = text.textInfo;
        var first = info.characterInfo[0];
        var last = info.characterInfo[4];
        // on the left the top edge climbs to the right (counter-clockwise lean), on the right it falls
        Assert.True(info.vertices[first.vertexIndex + 2].Position.Y > info.vertices[first.vertexIndex + 1].Position.Y);
        Assert.True(info.vertices[last.vertexIndex + 2].Position.Y < info.vertices[last.vertexIndex + 1].Position.Y);
        // A step in which nothing changed must not lay the text out again; bending must not itself
        // cause a new layout either.
        int layouts = text.LayoutCount;
        _rt.Runtime.Step(1f / 60f);
        Assert.Equal(layouts, text.LayoutCount);
        // New text brings a fresh, straight layout, which has to be bent again in the next step.
        text.text = "A B";
        _rt.Runtime.Step(1f / 60f);
        // the space counts but is not moved; the others are bent again
        Assert.False(text.textInfo.characterInfo[1].isVisible);
        var a = text.textInfo.characterInfo[0];
        Assert.True(text.textInfo.vertices[a.vertexIndex + 2].Position.Y > text.textInfo.vertices[a.vertexIndex + 1].Position.Y);
    }

    /// <summary>
    /// The indices count characters after the tags are taken out: four characters have 1 and 2 in
    /// the middle, five have 2.
    /// </summary>
    [Theory]
    [InlineData("ab<size=60>cd</size>", 1, 2)]    // an even length: the two middle characters, averaged
    [InlineData("ab<size=60>cde</size>", 2, 2)]   // an odd length: the one middle character
    public void The_middle_characters_lower_the_whole_text_by_half_their_mean_centre(string value, int first, int last)
    {
        // the larger characters make the middle ones differ from their neighbours
        var plain = _ui.Add<UIText>(t => { t.text = value; t.fontSize = 30f; });
        plain.ForceMeshUpdate();
        var straight = plain.textInfo.vertices.AsSpan(0, plain.textInfo.vertexCount).ToArray();
        float sum = 0f;
        for (int i = first; i <= last; i++)
        {
            int v = plain.textInfo.characterInfo[i].vertexIndex;
            sum += MathF.Abs(straight[v].Position.Y + straight[v + 2].Position.Y);
        }
        // Each sum term is twice a centre height, hence the half, and then the mean. Terms of 40
        // and 44 give 84 / 2 / 2 = 21.
        float expected = sum / 2f / (last - first + 1);
        var without = plain.SceneObject.AddComponent<UITextCurve>();
        // Both texts are bent alike and only this ratio differs, so subtracting one from the other
        // leaves the middle term alone.
        without.middleCharOffsetRatio = 0f;
        var with = _ui.Add<UIText>(t => { t.text = value; t.fontSize = 30f; });
        with.SceneObject.AddComponent<UITextCurve>();

        _rt.Runtime.Step(1f / 60f);

        for (int i = 0; i < with.textInfo.vertexCount; i++)
        {
            // Taken as with minus without, and expected is never negative, so the term moves the
            // text up, by the same amount at every vertex.
            Assert.Equal(expected, with.textInfo.vertices[i].Position.Y - plain.textInfo.vertices[i].Position.Y, 2);
        }
    }

    [Theory]
    [InlineData(" ")]     // no visible character: zero width of ink, the text's box is a space
    [InlineData("")]
    public void A_text_without_width_is_left_alone(string value)
    {
        var text = _ui.Add<UIText>(t => t.text = value);
        text.SceneObject.AddComponent<UITextCurve>();
        _rt.Runtime.Step(1f / 60f);
        // A width of zero must not reach the vertices as NaN or infinity through a division. Where
        // there are no vertices, the step running through without an exception is what counts.
        for (int i = 0; i < text.textInfo.vertexCount; i++)
        {
            Assert.True(float.IsFinite(text.textInfo.vertices[i].Position.X) && float.IsFinite(text.textInfo.vertices[i].Position.Y));
        }
    }

    [Fact]
    public void A_text_exactly_half_the_circle_wide_stays_straight_instead_of_turning_to_nan()
    {
        // The segment is 50 pi long on a circle of radius 50, exactly half its circumference. The
        // map reports this case, and a segment of no length, through IsDegenerate.
        var map = new Line2CirArcTransformator(new Vector2(-MathF.PI * 25f, 0), new Vector2(MathF.PI * 25f, 0), new Vector2(0, -50f), Vector2.Zero);
        Assert.True(map.IsDegenerate);
        Assert.True(new Line2CirArcTransformator(Vector2.Zero, Vector2.Zero, new Vector2(0, -50f), Vector2.Zero).IsDegenerate);

        var text = _ui.Add<UIText>(t => { t.text = "WWWW"; t.fontSize = 30f; });
        text.ForceMeshUpdate();
        var bounds = text.textInfo.textBounds;
        var straight = text.textInfo.vertices.AsSpan(0, text.textInfo.vertexCount).ToArray();
        var curve = text.SceneObject.AddComponent<UITextCurve>();
        // Chosen so that the width is pi times the radius, which is half the circle.
        curve.radius = bounds.width / MathF.PI;
        // Both shifts are switched off, so a text left unbent has exactly the positions it had
        // before, and they can be compared without a tolerance.
        curve.fontOffsetRatio = 0f;
        curve.middleCharOffsetRatio = 0f;
        _rt.Runtime.Step(1f / 60f);
        for (int i = 0; i < straight.Length; i++)
        {
            Assert.Equal(straight[i].Position, text.textInfo.vertices[i].Position);
        }
    }

    private static float Mx(Engine.Rendering.Vertex[] quad) => (quad[0].Position.X + quad[2].Position.X) / 2;

    /// <summary>
    /// Adding 0f turns the negative zero that rounding a tiny negative number leaves into plain
    /// zero.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3) + 0f, MathF.Round(v.Y, 3) + 0f);
}
