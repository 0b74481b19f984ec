using System.Runtime.InteropServices;

namespace SteadyHaul.Desktop;

/// <summary>
/// Finds out whether a window can be opened before raylib tries: on Linux raylib's window start crashes the
/// process when the X display named by DISPLAY cannot be reached, and also when the display is there but offers
/// no OpenGL (an X server without the GLX extension, an 8-bit screen). So the display is opened first and asked
/// for GLX 1.3 and at least one frame buffer configuration, then closed again.
/// </summary>
internal static partial class DisplayProbe
{
    private static nint _held;

    /// <summary>
    /// True when a window can be opened; otherwise <paramref name="reason"/> says why, in a few words. After a
    /// true answer the probe's display connection stays open until <see cref="Release"/>.
    /// </summary>
    public static bool Available(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set";
            return false;
        }

        try
        {
            nint handle = XOpenDisplay(0);
            if (handle == 0)
            {
                reason = $"cannot open the X display '{display}'";
                return false;
            }

            if (!HasOpenGl(handle, display, out reason))
            {
                _ = XCloseDisplay(handle);
                return false;
            }

            // Held open until the window is open: an X server with no client left resets itself and refuses
            // connections for a moment, and the window library's own connection would land in that moment.
            Release();
            _held = handle;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 library is missing (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>Closes the probe's display connection (call it once the window is open or has failed).</summary>
    public static void Release()
    {
        if (_held != 0)
        {
            _ = XCloseDisplay(_held);
            _held = 0;
        }
    }

    // What the window library needs of the display before it can make a GL context there.
    private static bool HasOpenGl(nint x, string display, out string reason)
    {
        reason = string.Empty;
        try
        {
            if (glXQueryExtension(x, out _, out _) == 0)
            {
                reason = $"the X display '{display}' has no OpenGL (no GLX extension)";
                return false;
            }

            if (glXQueryVersion(x, out int major, out int minor) == 0 || major < 1 || (major == 1 && minor < 3))
            {
                reason = $"the X display '{display}' offers GLX {major}.{minor}; 1.3 is needed";
                return false;
            }

            nint configs = glXGetFBConfigs(x, XDefaultScreen(x), out int count);
            if (configs != 0)
            {
                _ = XFree(configs);
            }

            if (count <= 0)
            {
                reason = $"the X display '{display}' offers no OpenGL frame buffer configuration";
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the OpenGL library is missing (" + e.Message + ")";
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(nint display, out int errorBase, out int eventBase);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryVersion(nint display, out int major, out int minor);

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetFBConfigs(nint display, int screen, out int count);
}
