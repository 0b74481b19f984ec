using SteadyHaul.Engine.Storage;

namespace SteadyHaul.Engine.Tests.Storage;

/// <summary>
/// Points the data directory at a fresh temporary folder, captures the log, and simulates restarts.
/// </summary>
public sealed class TempDataDir : IDisposable
{
    public TempDataDir()
    {
        Root = Directory.CreateTempSubdirectory("steadyhaul-storage-").FullName;
        ConsoleLogSink.Muted = true;
        DataDirectory.Configure(Root);
        Runtime.Reset();
        Log.AddSink(LogSink);
    }

    public string Root { get; }

    public MemoryLogSink LogSink { get; } = new();

    public string File(string name) => Path.Combine(Root, name);

    /// <summary>Files in the folder whose names start with <paramref name="prefix"/>.</summary>
    public string[] FilesStartingWith(string prefix) =>
        Directory.GetFiles(Root, prefix + "*").Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray()!;

    /// <summary>Drops every store's in-memory state, as a new process would start.</summary>
    public void Restart() => Runtime.Reset();

    public void Dispose()
    {
        Log.RemoveSink(LogSink);
        DataDirectory.Configure(null);
        Runtime.Reset();
        ConsoleLogSink.Muted = false;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
