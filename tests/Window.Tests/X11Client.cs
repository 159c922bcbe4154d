/*
 * Opens a separate Xlib connection through which a test can find another program's window by name
 * and destroy it from outside. The connection lives from the constructor to Dispose, and each call
 * goes through it.
 */
using System.Runtime.InteropServices;

namespace Window.Tests;

/// <summary>A client of its own on a display, to act on another program's windows as a window manager or xkill would.</summary>
internal sealed partial class X11Client : IDisposable
{
    private readonly nint _display;

    public X11Client(string display)
    {
        // XOpenDisplay returns null on failure, which fails the test here before any other call
        // can use the pointer.
        _display = XOpenDisplay(display);
        Assert.True(_display != 0, $"the display {display} cannot be opened");
    }

    /// <summary>The first window below the root whose name is the given one; 0 when there is none.</summary>
    public ulong FindTopWindow(string name)
    {
        ulong root = XDefaultRootWindow(_display);
        // Lists only the root's direct children; a window nested inside another one is not found.
        if (XQueryTree(_display, root, out _, out _, out nint children, out uint count) == 0)
        {
            return 0;
        }
        try
        {
            for (int i = 0; i < count; i++)
            {
                // A window id is an unsigned long, 8 bytes on 64-bit Linux, so entry i lies at i *
                // 8.
                ulong window = (ulong)Marshal.ReadInt64(children, i * 8);
                if (XFetchName(_display, window, out nint text) != 0 && text != 0)
                {
                    string? found = Marshal.PtrToStringUTF8(text);
                    // Xlib allocated the name, so it is freed once copied, whether or not it
                    // matches.
                    _ = XFree(text);
                    if (found == name)
                    {
                        return window;
                    }
                }
            }
            return 0;
        }
        finally
        {
            // The list is null when the root has no children.
            if (children != 0)
            {
                _ = XFree(children);
            }
        }
    }

    public void Destroy(ulong window)
    {
        _ = XDestroyWindow(_display, window);
        // XDestroyWindow only queues the request; XSync sends it and waits until the server has
        // processed it. The 0 keeps events already queued.
        _ = XSync(_display, 0);
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(nint display, ulong window, out ulong root, out ulong parent, out nint children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFetchName(nint display, ulong window, out nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyWindow(nint display, ulong window);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);
}
