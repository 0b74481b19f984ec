using System.Runtime.InteropServices;
using SteadyHaul.Desktop.Rendering;
using SteadyHaul.Engine;
using SteadyHaul.Engine.Storage;
using SteadyHaul.Engine.UI;
using SteadyHaul.Game;

namespace SteadyHaul.Desktop;

/// <summary>Runs the game from the command line: options, data directory and log, then the window or headless host.</summary>
internal static class DesktopApp
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    /// <summary>Frames a screenshot run lasts when no <c>--frames</c> is given.</summary>
    public const int DefaultScreenshotFrames = 120;

    /// <summary>Runs the game; <paramref name="buildScene"/> makes the first scene once the host exists.</summary>
    public static int Run(string[] args, Action<DesktopOptions> buildScene, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        if (!DesktopOptions.TryParse(args, out DesktopOptions options, out string? error))
        {
            stderr.WriteLine($"{error}; {DesktopOptions.Usage}");
            return ExitUsage;
        }

        if (options.Help)
        {
            stdout.WriteLine(DesktopOptions.Usage);
            return ExitOk;
        }

        DataDirectory.Configure(options.DataDir);
        if (!DataDirectory.TryPrepare(out string dataDir, out string reason))
        {
            stderr.WriteLine($"data directory not usable: {dataDir}: {reason}");
            return ExitFailure;
        }

        FileLogSink? fileLog = null;
        try
        {
            try
            {
                fileLog = new FileLogSink(DataDirectory.File("game.log"));
                Log.AddSink(fileLog);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("no log file in " + DataDirectory.Path + ": " + e.Message);
            }

            TextureFiles.Register();
            if (options.Seed is { } seed)
            {
                Rand.SetSeed(seed);
            }

            using QuitSignals signals = QuitSignals.Listen();
            int code = options.Headless ? RunHeadless(options, buildScene, signals) : RunWindow(options, buildScene, stderr, fileLog, signals);
            return GameStart.ExitCode(options, code);
        }
        finally
        {
            if (fileLog is not null)
            {
                Log.RemoveSink(fileLog);
                fileLog.Dispose();
            }
        }
    }

    private static int RunHeadless(DesktopOptions options, Action<DesktopOptions> buildScene, QuitSignals signals)
    {
        var host = new GameHost();
        buildScene(options);
        // An unattended run plays until it has played its levels (or until --frames runs out, when given).
        int frames = options.EffectiveFrames ?? (options.Autoplay ? int.MaxValue : DesktopOptions.DefaultHeadlessFrames);
        int ran = 0;
        while (ran < frames && !GameStart.Finished(options) && !signals.Received)
        {
            host.Step(1f / 60f);
            ran++;
        }

        signals.Report();
        LeaveGame();
        Log.Info($"headless run finished after {ran} frames");
        return ExitOk;
    }

    private static int RunWindow(DesktopOptions options, Action<DesktopOptions> buildScene, TextWriter stderr, FileLogSink? fileLog, QuitSignals signals)
    {
        using RaylibBackend? backend = RaylibBackend.TryOpen(options, line => ExitWithoutWindow(line, stderr, fileLog), out string? error);
        if (backend is null)
        {
            ReportNoWindow(error ?? RaylibBackend.NoDisplayLine("the window could not be opened"), stderr, fileLog);
            return ExitFailure;
        }

        if (options.FrameReport is not null)
        {
            backend.Report = new FrameReport();
            UiDrawStats.Enabled = true;
        }

        var host = new GameHost(backend);

        // Saves while playing leave the file write to the store's writer thread (the frame neither waits for the
        // disk nor allocates for it); the quit save writes before the process ends.
        Engine.Storage.SecurePrefs.WriteInBackground = true;
        using RaylibAudio? audio = RaylibAudio.Install(host);
        using var ui = new UiRenderer();
        ui.Install();
        ui.ResolveNative = native => native is Texture t && backend.Renderer.TryGetTexture(t, out Raylib_cs.Texture2D tex) ? tex : null;
        ui.DrawModel = c =>
        {
            if (c.Model is { } model)
            {
                backend.Renderer.DrawUiModel(model, c.Origin, c.Scale, c.Rotation);
            }
        };
        backend.Overlay = () => ui.Draw(GRoot.Inst.BuildDrawList());
        backend.FocusChanged += Launch.NotifyFocus;
        backend.PauseChanged += Launch.NotifyPause;
        buildScene(options);
        AdCardOverlay.Current?.UseFont(() => ui.GameFont);
        // A crash picture waits for the crash (within --frames when given); any other screenshot is the last frame.
        int? frames = options.EffectiveFrames ?? (options.Screenshot is not null && !options.ScreenshotOnCrash ? DefaultScreenshotFrames : null);
        for (int frame = 1; frames is null || frame <= frames; frame++)
        {
            // The crash began in the last frame: this one is drawn in the freeze on the impact.
            bool crashShot = options.ScreenshotOnCrash && Battle.Instance is { } battle && battle && battle.InCrashMoment;
            if (options.Screenshot is not null && (crashShot || (frame == frames && !options.ScreenshotOnCrash)))
            {
                backend.CapturePath = options.Screenshot;
            }

            host.Step(RaylibBackend.FrameSeconds());
            if (backend.CloseRequested || GameStart.Finished(options) || signals.Received || crashShot)
            {
                break;
            }
        }

        signals.Report();
        LeaveGame();
        Engine.Storage.SecurePrefs.WaitForWrites();
        Log.Info(backend.Statistics());
        if (options.FrameReport is { } reportPath)
        {
            backend.Report?.Write(reportPath, backend.Renderer.Quality);
        }

        if (options.Screenshot is not null && backend.CaptureWritten != true)
        {
            stderr.WriteLine("screenshot not written: " + options.Screenshot);
            return ExitFailure;
        }

        return ExitOk;
    }

    // One line for the user on stderr; the log file keeps it too.
    private static void ReportNoWindow(string line, TextWriter stderr, FileLogSink? fileLog)
    {
        stderr.WriteLine(line);
        stderr.Flush();
        fileLog?.Write(LogLevel.Error, line);
    }

    // The window's start failed inside raylib, which would crash if it went on: nothing of the game exists yet.
    private static void ExitWithoutWindow(string line, TextWriter stderr, FileLogSink? fileLog)
    {
        ReportNoWindow(line, stderr, fileLog);
        Environment.Exit(ExitFailure);
    }

    /// <summary>
    /// Ends the game as a phone ends an app: it is paused and loses focus (where the game saves its record) before
    /// it quits, so closing the window or the end of a run never loses progress.
    /// </summary>
    private static void LeaveGame()
    {
        // Runs on the main thread after the last frame, also when a signal ended the run.
        Launch.NotifyPause(true);
        Launch.NotifyFocus(false);
        Launch.NotifyQuit();
    }

    /// <summary>
    /// SIGTERM, SIGINT and SIGHUP (a logout, Ctrl+C, a closed terminal, a service manager) end the game the way
    /// closing the window does: the handler only asks the main loop to stop, and the main thread saves and quits.
    /// A second signal while the first is still being handled ends the process at once.
    /// </summary>
    private sealed class QuitSignals : IDisposable
    {
        private readonly List<PosixSignalRegistration> _registrations = [];
        private volatile int _signal;

        public bool Received => _signal != 0;

        public static QuitSignals Listen()
        {
            var signals = new QuitSignals();
            foreach (PosixSignal s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            {
                try
                {
                    signals._registrations.Add(PosixSignalRegistration.Create(s, signals.Handle));
                }
                catch (PlatformNotSupportedException)
                {
                    // Not every platform has every signal (Windows has no SIGHUP); the window's close still saves.
                }
            }

            return signals;
        }

        public void Dispose()
        {
            foreach (PosixSignalRegistration r in _registrations)
            {
                r.Dispose();
            }
        }

        /// <summary>Logs the signal that ended the run, on the main thread, before the game is left.</summary>
        public void Report()
        {
            if (_signal != 0)
            {
                Log.Info("quit requested by " + (PosixSignal)_signal + ": saving and quitting");
            }
        }

        private void Handle(PosixSignalContext context)
        {
            if (Interlocked.CompareExchange(ref _signal, (int)context.Signal, 0) != 0)
            {
                return;
            }

            context.Cancel = true;
        }
    }
}
