using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// The X errors of the window's display. The X client library's own handler ends the process at the first error,
/// without the game saving anything; a window destroyed by another program (a window manager, xkill's
/// window mode) makes every later request about it fail with BadWindow or BadDrawable. Those mark the window as
/// lost, so the frame loop ends and the game quits as when the window is closed; other errors are logged once each.
/// </summary>
internal static unsafe partial class X11Errors
{
    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;

    private static volatile bool _windowLost;
    private static bool _installed;
    private static int _otherErrors;

    /// <summary>Another program destroyed the window: requests about it fail.</summary>
    public static bool WindowLost => _windowLost;

    /// <summary>
    /// Puts this handler in place of the library's (once per process) before a window opens; a window lost before
    /// belongs to a window that is gone, so the new one starts without that mark.
    /// </summary>
    public static void Install()
    {
        _windowLost = false;
        if (_installed || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }
        try
        {
            _ = XSetErrorHandler(&OnError);
            _installed = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // no X client library: the window runs on another system
        }
    }

    // XErrorEvent: int type; Display* display; XID resourceid; unsigned long serial; unsigned char error_code, request_code, minor_code
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, nint errorEvent)
    {
        // the four fields before the codes each take a pointer's size (the int is padded to it)
        int at = 4 * nint.Size;
        byte code = Marshal.ReadByte(errorEvent, at);
        byte request = Marshal.ReadByte(errorEvent, at + 1);
        if (code is BadWindow or BadDrawable)
        {
            if (!_windowLost)
            {
                _windowLost = true;
                EngineLog.Warning("the window was closed from outside (another program destroyed it); quitting");
            }
        }
        else if (_otherErrors++ < 8)
        {
            EngineLog.Warning($"X error {code} on request {request}; the game goes on");
        }
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);
}
