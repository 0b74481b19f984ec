using System.Runtime.InteropServices;

namespace SteadyHaul.Desktop;

/// <summary>
/// Finds out whether a window can be opened before raylib tries: on Linux raylib's window start crashes the
/// process when the X display named by DISPLAY cannot be reached, so the display is opened (and closed) first.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>True when a window can be opened; otherwise <paramref name="reason"/> says why, in a few words.</summary>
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

            _ = XCloseDisplay(handle);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 library is missing (" + e.Message + ")";
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
