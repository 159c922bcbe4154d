using System.Runtime.InteropServices;

namespace Window.Tests;

/// <summary>Pointer input sent to the display as if from the hardware, through the X server's test extension.</summary>
internal sealed partial class FakeInput : IDisposable
{
    private readonly nint _display;

    public FakeInput(string display)
    {
        _display = XOpenDisplay(display);
        Assert.True(_display != 0, $"the display {display} cannot be opened");
    }

    /// <summary>Whether the test extension's library is on this machine.</summary>
    public static bool Available => NativeLibrary.TryLoad("libXtst.so.6", out var handle) && Free(handle);

    /// <summary>Moves the pointer to a point of the screen (pixels from its top left).</summary>
    public void MoveTo(int x, int y)
    {
        _ = XTestFakeMotionEvent(_display, -1, x, y, 0);
        _ = XFlush(_display);
    }

    public void Button(int button, bool down)
    {
        _ = XTestFakeButtonEvent(_display, (uint)button, down ? 1 : 0, 0);
        _ = XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    private static bool Free(nint handle)
    {
        NativeLibrary.Free(handle);
        return true;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);
}
