using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Tells whether a window can be opened at all. Raylib crashes the process when its window system fails to start,
/// so the X display and its OpenGL extension (GLX) are tried here first and a missing one becomes an ordinary error.
/// </summary>
/// <remarks>
/// The probe's connection stays open until the window is open: an X server whose last client leaves resets itself,
/// and a window opened during that reset is refused.
/// </remarks>
internal sealed partial class DisplayProbe : IDisposable
{
    // the window library asks for GLX 1.3 (frame buffer configurations)
    private const int MinimumGlxMinor = 3;

    private nint _connection;

    private DisplayProbe(nint connection) => _connection = connection;

    /// <summary>
    /// Opens a connection to the display and checks it can carry an OpenGL window. On success the held connection is
    /// returned (dispose it once the window is open) and <paramref name="reason"/> is null; else null and why not.
    /// Off X11 (no DISPLAY to check) success holds nothing.
    /// </summary>
    public static DisplayProbe? Hold(out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return new DisplayProbe(0);
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display: DISPLAY is not set";
            return null;
        }
        nint connection;
        try
        {
            connection = XOpenDisplay(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return null;
        }
        if (connection == 0)
        {
            reason = $"the display {display} cannot be opened";
            return null;
        }
        reason = WhyNoGlx(connection, display);
        if (reason is not null)
        {
            _ = XCloseDisplay(connection);
            return null;
        }
        return new DisplayProbe(connection);
    }

    public void Dispose()
    {
        if (_connection != 0)
        {
            _ = XCloseDisplay(_connection);
            _connection = 0;
        }
    }

    private static string? WhyNoGlx(nint connection, string display)
    {
        try
        {
            if (!glXQueryExtension(connection, out _, out _))
            {
                return $"the display {display} has no OpenGL: its X server lacks GLX, or this machine lacks the mesa GL drivers (libgl1-mesa-dri)";
            }
            if (!glXQueryVersion(connection, out int major, out int minor) || major < 1 || (major == 1 && minor < MinimumGlxMinor))
            {
                return $"the display {display} offers too old an OpenGL (GLX {major}.{minor}; 1.{MinimumGlxMinor} is needed)";
            }
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the OpenGL library (libGL.so.1, from mesa) is not installed";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libGL.so.1")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXQueryExtension(nint display, out int errorBase, out int eventBase);

    [LibraryImport("libGL.so.1")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXQueryVersion(nint display, out int major, out int minor);
}
