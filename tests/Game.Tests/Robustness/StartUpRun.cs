using SteadyHaul.Engine;
using SteadyHaul.Engine.Storage;
using SteadyHaul.Game.Tests.Data;

namespace SteadyHaul.Game.Tests.Robustness;

/// <summary>
/// The game's start-up in this process as the desktop host runs it: a data directory of files, the settings, the
/// services, the start-up object, frames until the first level is up. Each run starts from a fresh world.
/// </summary>
internal sealed class StartUpRun : IDisposable
{
    public const string RecordKey = "v7" + ArchiveManager.KeySuffix;

    private const float Dt = 1f / 60f;

    private readonly string _previousRoot = Resources.Root;
    private int _writes;

    public StartUpRun()
    {
        // A memory file system where there is one: every save flushes to the disk, and thousands of runs save.
        Root = Directory.Exists("/dev/shm")
            ? Directory.CreateDirectory(Path.Combine("/dev/shm", "steadyhaul-startup-" + Guid.NewGuid().ToString("N"))).FullName
            : Directory.CreateTempSubdirectory("steadyhaul-startup-").FullName;
        Assets = Path.Combine(Root, "assets");
        DataDir = Path.Combine(Root, "data");
        foreach (string folder in new[] { "UI", "Fonts", "Audio", "Data" })
        {
            string from = Path.Combine(DataFixtures.RepoRoot, "assets", folder);
            foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                string to = Path.Combine(Assets, folder, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
        }

        Log.ResetSinks(console: false);
        Log.AddSink(Logs);
    }

    public string Root { get; }

    public string Assets { get; }

    public string DataDir { get; }

    public MemoryLogSink Logs { get; } = new();

    public string BundlePath => Path.Combine(Assets, "Data", "data");

    public string DataFile(string name) => Path.Combine(DataDir, name);

    /// <summary>Empties the data directory (the folder itself stays).</summary>
    public void ClearData()
    {
        if (Directory.Exists(DataDir))
        {
            Directory.Delete(DataDir, recursive: true);
        }

        Directory.CreateDirectory(DataDir);
    }

    /// <summary>Drops the world and every store's state, as a new process would start, on this data directory.</summary>
    public void NewProcess()
    {
        Runtime.Reset();
        DataDirectory.Configure(DataDir);
        Runtime.Reset();
        Resources.Root = Assets;
    }

    /// <summary>
    /// Starts the game and steps until its first level is up or <paramref name="maxFrames"/> have run; answers the
    /// start-up object. Hooks that throw fail the frame under the test hosts, so they escape from here.
    /// </summary>
    public Launch Start(int maxFrames = 20)
    {
        NewProcess();
        var host = new GameHost();
        ServiceSetup.Install(Settings.Current, headless: true);
        Launch launch = Launch.BuildFirstScene();
        for (int i = 0; i < maxFrames && !(launch.StartUpComplete && Battle.Instance is { isLoad: true }) && !launch.StartUpFailed; i++)
        {
            host.Step(Dt);
        }

        Host = host;
        return launch;
    }

    public GameHost? Host { get; private set; }

    /// <summary>Steps until the remote values arrived (or did not come) on the main thread.</summary>
    public void AwaitRemoteConfig()
    {
        if (Host is null || !RemoteConfigManager.isInit)
        {
            return;
        }

        for (int i = 0; i < 200 && RemoteConfig.Provider.LastFetch.Status is RemoteFetchStatus.Pending or RemoteFetchStatus.NoFetchYet; i++)
        {
            Thread.Sleep(1);
            Host.Step(Dt);
        }

        Host.Step(Dt);
    }

    /// <summary>Writes a record of <paramref name="text"/> through the encrypted store, as a save does.</summary>
    public void WriteRecord(string text)
    {
        NewProcess();
        SecurePrefs.SetString(RecordKey, text);

        // Every save writes the file, also when the record did not change (a save time moves on in the game's).
        SecurePrefs.SetString("writes", (++_writes).ToString(System.Globalization.CultureInfo.InvariantCulture));
        SecurePrefs.Flush();
    }

    public void Dispose()
    {
        Runtime.Reset();
        Resources.Root = _previousRoot;
        DataDirectory.Configure(null);
        Runtime.Reset();
        Log.ResetSinks();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
