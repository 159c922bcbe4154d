using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Text;

/// <summary>
/// Receives the contours of one glyph, in font units with y up: each contour starts with a move, then lines and
/// curves, and is closed back to its start.
/// </summary>
internal interface IGlyphOutlineSink
{
    void MoveTo(float x, float y);

    void LineTo(float x, float y);

    void QuadraticTo(float cx, float cy, float x, float y);

    void CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y);

    void ClosePath();
}

/// <summary>
/// Glyph outlines by glyph number from HarfBuzz's own font readers, so every outline format it reads (TrueType
/// quadratics with composites, CFF and CFF2 cubics) comes out the same way. The managed wrapper carries no drawing
/// calls, so they are bound here against the same native library; the callbacks are static unmanaged entry points
/// that find their sink through a handle passed as the draw data, so nothing managed is kept alive by native code.
/// </summary>
internal static unsafe class GlyphOutlines
{
    private const string Library = "libHarfBuzzSharp";

    // made once and kept for the process: immutable, shared by every font
    private static readonly IntPtr Funcs = CreateFuncs();

    /// <summary>
    /// Sends the outline of <paramref name="glyph"/> to <paramref name="sink"/>; false when the font has no such
    /// glyph or no outlines HarfBuzz reads. An empty glyph (a space) succeeds with no contour.
    /// </summary>
    public static bool Draw(FontFace face, int glyph, IGlyphOutlineSink sink)
    {
        var font = TextShaper.FontOf(face);
        if (font is null || glyph < 0 || glyph >= face.GlyphCount)
        {
            return false;
        }
        var handle = GCHandle.Alloc(sink);
        try
        {
            // the face holds the font, so it outlives the call
            return hb_font_draw_glyph_or_fail(font.Handle, (uint)glyph, Funcs, GCHandle.ToIntPtr(handle)) != 0;
        }
        finally
        {
            handle.Free();
        }
    }

    private static IntPtr CreateFuncs()
    {
        var funcs = hb_draw_funcs_create();
        hb_draw_funcs_set_move_to_func(funcs, &OnMoveTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_line_to_func(funcs, &OnLineTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_quadratic_to_func(funcs, &OnQuadraticTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_cubic_to_func(funcs, &OnCubicTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_close_path_func(funcs, &OnClosePath, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_make_immutable(funcs);
        return funcs;
    }

    private static IGlyphOutlineSink Sink(IntPtr data) => (IGlyphOutlineSink)GCHandle.FromIntPtr(data).Target!;

    // an exception cannot cross back into native code, so the sinks only store points

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMoveTo(IntPtr funcs, IntPtr data, IntPtr state, float x, float y, IntPtr user) => Sink(data).MoveTo(x, y);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLineTo(IntPtr funcs, IntPtr data, IntPtr state, float x, float y, IntPtr user) => Sink(data).LineTo(x, y);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnQuadraticTo(IntPtr funcs, IntPtr data, IntPtr state, float cx, float cy, float x, float y, IntPtr user)
        => Sink(data).QuadraticTo(cx, cy, x, y);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnCubicTo(IntPtr funcs, IntPtr data, IntPtr state, float c1x, float c1y, float c2x, float c2y, float x, float y, IntPtr user)
        => Sink(data).CubicTo(c1x, c1y, c2x, c2y, x, y);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnClosePath(IntPtr funcs, IntPtr data, IntPtr state, IntPtr user) => Sink(data).ClosePath();

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr hb_draw_funcs_create();

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_draw_funcs_make_immutable(IntPtr funcs);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_draw_funcs_set_move_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> func, IntPtr user, IntPtr destroy);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_draw_funcs_set_line_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> func, IntPtr user, IntPtr destroy);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_draw_funcs_set_quadratic_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, IntPtr, void> func, IntPtr user, IntPtr destroy);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_draw_funcs_set_cubic_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, float, float, IntPtr, void> func, IntPtr user, IntPtr destroy);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_draw_funcs_set_close_path_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, void> func, IntPtr user, IntPtr destroy);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern int hb_font_draw_glyph_or_fail(IntPtr font, uint glyph, IntPtr funcs, IntPtr data);
}
