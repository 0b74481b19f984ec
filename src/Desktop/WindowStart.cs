using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using SteadyHaul.Engine;

namespace SteadyHaul.Desktop;

/// <summary>
/// Starts raylib's window so that every way the start can fail ends in one line from us, not in a crash. raylib
/// goes on after its window library failed to start (no display connection, no GL context of the version asked
/// for) and crashes on its first GL call; Xlib ends the process with its own message when the display goes away
/// while the window is being made. So while the window opens, raylib's messages are held back and a fatal one
/// (a window library error that stops the window, or the lost display) ends the run through
/// <c>fatal</c> at once, before raylib can go on. Once the window is open, raylib's messages go to the log.
/// </summary>
internal static unsafe partial class WindowStart
{
    // Window library error codes that mean no window: out of memory, no OpenGL, no GL of the version asked for,
    // a platform (X11/GLX) error, no matching pixel format, no platform (no display connection).
    private static readonly int[] FatalErrors = [0x00010005, 0x00010006, 0x00010007, 0x00010008, 0x00010009, 0x0001000E];

    private static readonly List<(int Level, string Text)> Held = [];
    private static Action<string>? _fatal;
    private static bool _opening;

    /// <summary>
    /// Opens the window; answers whether raylib reports it ready. <paramref name="fatal"/> gets the reason when
    /// the start fails in a way raylib would not survive, and must end the process.
    /// </summary>
    public static bool Open(int width, int height, string title, Action<string> fatal)
    {
        _fatal = fatal;
        _opening = true;
        Held.Clear();
        Raylib.SetTraceLogCallback(&OnTrace);
        delegate* unmanaged[Cdecl]<nint, int> onDisplayLost = &OnDisplayLost;
        nint previousIoHandler = SetDisplayLostHandler((nint)onDisplayLost);
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            _opening = false;
            _ = SetDisplayLostHandler(previousIoHandler);
        }

        foreach ((int level, string text) in Held)
        {
            Forward(level, text);
        }

        Held.Clear();
        return Raylib.IsWindowReady();
    }

    // "GLFW: Error: 65543 Description: ..." from raylib's error callback of the window library.
    private static bool IsFatal(string text)
    {
        if (text.StartsWith("GLFW: Failed to", StringComparison.Ordinal) || text.StartsWith("GLAD: Cannot load", StringComparison.Ordinal))
        {
            return true;
        }

        const string ErrorPrefix = "GLFW: Error: ";
        if (!text.StartsWith(ErrorPrefix, StringComparison.Ordinal))
        {
            return false;
        }

        ReadOnlySpan<char> rest = text.AsSpan(ErrorPrefix.Length);
        int end = rest.IndexOf(' ');
        return int.TryParse(end < 0 ? rest : rest[..end], NumberStyles.None, CultureInfo.InvariantCulture, out int code)
            && Array.IndexOf(FatalErrors, code) >= 0;
    }

    private static void Forward(int level, string text)
    {
        if (level >= (int)TraceLogLevel.Error)
        {
            Log.Error("raylib: " + text);
        }
        else
        {
            Log.Warning("raylib: " + text);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        string message = Logging.GetLogMessage((nint)text, (nint)args);
        if (!_opening)
        {
            Forward(level, message);
            return;
        }

        if (IsFatal(message))
        {
            _fatal?.Invoke("the window could not be opened (" + message + ")");
        }

        Held.Add((level, message));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnDisplayLost(nint display)
    {
        _fatal?.Invoke("the connection to the X display was lost while the window opened");
        return 0;
    }

    // Xlib's handler for a broken display connection (X11 only); answers the one it replaced.
    private static nint SetDisplayLostHandler(nint handler)
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }

        try
        {
            return XSetIOErrorHandler(handler);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    // The handler must not return: Xlib ends the process when it does.
    [LibraryImport("libX11.so.6")]
    private static partial nint XSetIOErrorHandler(nint handler);
}
