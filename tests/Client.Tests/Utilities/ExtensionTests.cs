/*
 * Pins the edge cases of small helpers for scene objects, strings, lists, rects and vectors. The
 * tests share no state, and only the FindChild test needs an engine runtime, which it disposes at
 * its end. The list checks compare whole sequences, because the order left after a removal differs
 * between the helpers.
 */
using Engine;
using Engine.Scene;
using Framework.Utilities;
using Plinthar.Core;

namespace Client.Tests.Utilities;

public class ExtensionTests
{
    [Fact]
    public void FindChild_searches_descendants_depth_first_and_never_the_object_itself()
    {
        using var rt = new EngineRuntime();
        var t = new SceneObject("X");
        var a = new SceneObject("A");
        var ax = new SceneObject("X");
        var b = new SceneObject("X");
        a.Transform.SetParent(t.Transform);
        ax.Transform.SetParent(a.Transform);
        b.Transform.SetParent(t.Transform);
        // The X nested under A is found before the X directly below the root: A was attached
        // first, and its subtree is searched before its sibling.
        Assert.Same(ax, t.FindChild("X"));
        Assert.Null(ax.FindChild("X"));
        Assert.Null(((SceneObject?)null).FindChild("X"));
    }

    [Theory]
    [InlineData(" 1,234 ", 1234)]  // thousands and blanks
    [InlineData("12.00", 12)]      // a zero-only fraction
    [InlineData("12.5", 0)]        // a real fraction does not parse
    [InlineData("7-", -7)]         // trailing sign
    [InlineData("abc", 0)]
    [InlineData("99999999999", 0)] // does not fit 32 bits
    [InlineData(null, 0)]
    public void ToInt_parses_whole_numbers_or_gives_zero(string? text, int expected) => Assert.Equal(expected, text.ToInt());

    [Fact]
    public void List_helpers_keep_their_documented_orders()
    {
        var l = new List<string> { "a", "b", "c" };
        l.FastRemoveAt(0);
        // FastRemoveAt fills the gap with the last item, so c takes the place of a. FastRemove
        // below keeps the remaining order instead.
        Assert.Equal(new[] { "c", "b" }, l);
        var m = new List<string> { "a", "b", "c" };
        Assert.True(m.FastRemove("a"));
        Assert.False(m.FastRemove("z"));
        Assert.Equal(new[] { "b", "c" }, m);
        Assert.Equal(-1, new[] { 1, 2, 3 }.IndexOfEnumerable(9));
        Assert.Equal(1, new[] { 1, 2, 3 }.IndexOfEnumerable(2));
        var stack = new List<int>();
        stack.Push(4);
        Assert.Equal(4, stack.Pop());
        Assert.Equal("The Stack is empty.", Assert.Throws<InvalidOperationException>(() => stack.Pop()).Message);
    }

    [Fact]
    public void Rt_centre_moves_the_rect_and_keeps_its_size()
    {
        var r = new Rt(0, 0, 10, 4);
        Assert.Equal((5f, 2f, 0f), (r.center.x, r.center.y, r.center.z));
        r.center = new V3(0, 0, 9);
        // The corner moves to the new centre minus half the size, 0 - 5 and 0 - 2; the z of 9 has
        // no effect on the rect.
        Assert.Equal((-5f, -2f, 10f, 4f), (r.x, r.y, r.width, r.height));
    }

    [Fact]
    public void V3_getPos_snaps_only_within_its_tolerance()
    {
        var p = new V3(1, 2, 3);
        Assert.Equal(p, p.getPos(new V3(1, 2, 3.000001f)));
        var far = new V3(1, 2, 3.1f);
        Assert.Equal(far, p.getPos(far));
        Assert.Equal(5f, V3.Distance(new V3(0, 0, 0), new V3(3, 4, 0)));
    }
}
