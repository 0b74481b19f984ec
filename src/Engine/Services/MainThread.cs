using System.Collections.Concurrent;

namespace SteadyHaul.Engine;

/// <summary>
/// Work handed back to the main thread by asynchronous services (a finished download, a fetched configuration).
/// The host runs the queued actions at the start of every frame.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Pending = new();

    static MainThread()
    {
        Runtime.RegisterReset(() => Pending.Clear(), 800);
    }

    /// <summary>Queues <paramref name="action"/>; safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Pending.Enqueue(action);
    }

    /// <summary>Runs what is queued now (actions queued meanwhile wait for the next frame). Errors are logged.</summary>
    public static void RunPending()
    {
        int n = Pending.Count;
        for (int i = 0; i < n && Pending.TryDequeue(out Action? action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Faults.Report("main thread call failed", e);
            }
        }
    }
}

/// <summary>Opens a web page in the system browser; only https addresses are passed on.</summary>
public static class Browser
{
    static Browser()
    {
        Runtime.RegisterReset(() => Opener = null, 800);
    }

    /// <summary>The platform's way of opening an address (the desktop sets one); null only logs.</summary>
    public static Action<string>? Opener { get; set; }

    /// <summary>Opens <paramref name="url"/> when it is an absolute https address; answers whether it was passed on.</summary>
    public static bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Warning("open url refused (https only): " + url);
            return false;
        }

        Log.Info("open url: " + uri.AbsoluteUri);
        Opener?.Invoke(uri.AbsoluteUri);
        return true;
    }

    /// <summary>The desktop opener: xdg-open on Linux, the shell elsewhere; the address is one argument, never parsed.</summary>
    public static void OpenWithSystemBrowser(string url)
    {
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new System.Diagnostics.ProcessStartInfo(url) { UseShellExecute = true }
                : new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows())
            {
                psi.ArgumentList.Add(url);
            }

            System.Diagnostics.Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("open url failed: " + e.Message);
        }
    }
}
