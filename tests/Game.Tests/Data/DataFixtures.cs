using Data.Containers;
using SteadyHaul.DataBuilder;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Data;

/// <summary>Paths of the repository and small helpers to write bundles by hand.</summary>
internal static class DataFixtures
{
    private static string? _root;

    public static string RepoRoot => _root ??= FindRoot();

    public static string TablesDir => Path.Combine(RepoRoot, "data", "tables");

    public static string ShippedBundlePath => Path.Combine(RepoRoot, "assets", "Data", "data");

    public static byte[] ShippedBundle => File.ReadAllBytes(ShippedBundlePath);

    /// <summary>A table record around rows written by <paramref name="rows"/>.</summary>
    public static byte[] Table(int tableId, int rowCount, Action<DataOutputStream> rows, int? byteCountOverride = null)
    {
        var body = new DataOutputStream();
        rows(body);
        byte[] b = body.ToArray();
        var o = new DataOutputStream();
        o.WriteInt(tableId);
        o.WriteInt(byteCountOverride ?? b.Length);
        o.WriteInt(rowCount);
        o.WriteBytes(b);
        return o.ToArray();
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    public static void SlotRow(DataOutputStream o, int id, int weights, int mult)
    {
        o.WriteInt(id);
        o.WriteInt(weights);
        o.WriteInt(mult);
    }

    public static void LevelRow(DataOutputStream o, int id, int goodsId, bool showShop)
    {
        o.WriteInt(id);
        o.WriteInt(goodsId);
        o.WriteBoolean(showShop);
    }

    public static void CarRow(DataOutputStream o, int id, string model = "truck", int colorId = 1, int weight = 1, int unlockStar = 5, int isCanUnlock = 1)
    {
        o.WriteInt(id);
        o.WriteUTF(model);
        o.WriteUTF("icon");
        o.WriteFloat(50);
        o.WriteFloat(6);
        o.WriteInt(colorId);
        o.WriteInt(weight);
        o.WriteInt(unlockStar);
        o.WriteUTF("ui");
        o.WriteUTF("big");
        o.WriteInt(isCanUnlock);
    }

    /// <summary>Loads the shipped bundle into a fresh manager.</summary>
    public static GameDataManager LoadShipped()
    {
        GameDataManager.Instance.loadAll(ShippedBundle);
        return GameDataManager.Instance;
    }

    private static string FindRoot()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "SteadyHaul.sln")))
        {
            dir = Path.GetDirectoryName(dir);
        }

        return dir ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>Base for tests that use static game state: a fresh world and a log sink per test.</summary>
public abstract class DataTestBase : IDisposable
{
    protected DataTestBase()
    {
        Runtime.Reset();
        ConsoleLogSink.Muted = true;
        Log.AddSink(LogSink);
    }

    protected MemoryLogSink LogSink { get; } = new();

    /// <summary>Records the player record's events from the bus, in order.</summary>
    protected static void ListenToRecordEvents(List<(int Id, object? Param)> into)
    {
        // Statistics dispatch under their own ids, so listen to the whole range the record uses.
        EventAction record = (evt, p) => into.Add((evt, p));
        foreach (int id in Enumerable.Range(1, 1000).Concat(Enumerable.Range(10000, 200)))
        {
            EventDispatcher.Singleton.AddListener(id, record);
        }
    }

    public virtual void Dispose()
    {
        Log.RemoveSink(LogSink);
        Runtime.Reset();
        GC.SuppressFinalize(this);
    }
}
