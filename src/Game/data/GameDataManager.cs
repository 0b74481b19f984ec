using SteadyHaul.Engine;
using SteadyHaul.Game;

namespace Data.Containers;

/// <summary>Holds the ten configuration tables, filled once at start-up from the bundle "Data/data".</summary>
public sealed class GameDataManager
{
    /// <summary>The resource path of the table bundle.</summary>
    public const string BundlePath = "Data/data";

    // Table id, byte count and row count precede every table.
    private const int TableHeaderBytes = 12;

    private static GameDataManager? _instance;

    public readonly t_dialContainer t_dialContainer = new();
    public readonly t_anythingContainer t_anythingContainer = new();
    public readonly t_carContainer t_carContainer = new();
    public readonly t_colorContainer t_colorContainer = new();
    public readonly t_slotContainer t_slotContainer = new();
    public readonly t_levelContainer t_levelContainer = new();
    public readonly t_roadContainer t_roadContainer = new();
    public readonly t_goodsContainer t_goodsContainer = new();
    public readonly t_envColorContainer t_envColorContainer = new();
    public readonly t_propContainer t_propContainer = new();

    private readonly ITableContainer[] _all;

    static GameDataManager()
    {
        Runtime.RegisterReset(() => _instance = null);
    }

    private GameDataManager()
    {
        _all =
        [
            t_dialContainer, t_anythingContainer, t_carContainer, t_colorContainer, t_slotContainer,
            t_levelContainer, t_roadContainer, t_goodsContainer, t_envColorContainer, t_propContainer,
        ];
    }

    public static GameDataManager Instance => _instance ??= new GameDataManager();

    /// <summary>The ten containers, in the order the manager holds them.</summary>
    public IReadOnlyList<ITableContainer> AllContainers => _all;

    /// <summary>True when every one of the ten tables has been read.</summary>
    public bool AllLoaded => Array.TrueForAll(_all, c => c.isLoad);

    /// <summary>
    /// Start-up: loads the bundle resource. Without it the game cannot run: one error line and false,
    /// and the caller stops the start-up.
    /// </summary>
    public static bool LoadFromResources(string path = BundlePath)
    {
        TextAsset? asset = Resources.Exists(path) ? Resources.Load<TextAsset>(path) : null;
        if (asset is null)
        {
            Log.Error("the table bundle \"" + path + "\" is missing; the game cannot start without it");
            return false;
        }

        return LoadBundle(asset.Bytes);
    }

    /// <summary>
    /// Loads bundle bytes into <see cref="Instance"/>; false (with an error line) for null bytes and for a bundle
    /// that leaves the game without a level or a road to play.
    /// </summary>
    public static bool LoadBundle(byte[]? bytes)
    {
        if (bytes is null)
        {
            Log.Error("the table bundle \"" + BundlePath + "\" is missing; the game cannot start without it");
            return false;
        }

        Instance.loadAll(bytes);
        if (Instance.t_levelContainer.Count == 0 || Instance.t_roadContainer.Count == 0)
        {
            Log.Error("the table bundle \"" + BundlePath + "\" holds no playable level (" + Instance.t_levelContainer.Count
                      + " level rows, " + Instance.t_roadContainer.Count + " road rows); the game cannot start");
            return false;
        }

        return true;
    }

    public ITableContainer? FindContainer(int tableId)
    {
        foreach (ITableContainer c in _all)
        {
            if (c.tableId == tableId)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// Reads a whole bundle: table records until no byte is left. A table that stops early on bad data keeps
    /// the rows read so far, and reading goes on at the end of that table as its byte count gives it.
    /// Every pass moves past at least a table header, so no input can make it loop.
    /// </summary>
    public void loadAll(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var reader = new DataInputStream(bytes);
        try
        {
            while (reader.Available() > 0)
            {
                int start = reader.Position;
                if (reader.Available() < TableHeaderBytes)
                {
                    Log.Error("import data error: table header cut short at byte " + start);
                    break;
                }

                int tableId = reader.ReadInt();
                int byteCount = reader.ReadInt();
                int rowCount = reader.ReadInt();
                int rowsStart = reader.Position;
                ITableContainer? container = FindContainer(tableId);
                if (container is null)
                {
                    reader.Skip(byteCount);
                    continue;
                }

                // A table whose byte count fits is read inside its own bytes, so a damaged table can never eat
                // the next one, and reading goes on at its end whatever happened inside it.
                long end = rowsStart + (long)byteCount;
                if (byteCount >= 0 && end <= reader.Length)
                {
                    var rows = new DataInputStream(bytes, rowsStart, byteCount);
                    container.loadDataFromBin(rows, rowCount);
                    rows.Close();
                    reader.Position = (int)end;
                    continue;
                }

                if (!container.loadDataFromBin(reader, rowCount))
                {
                    Log.Error("import data error: byte count " + byteCount + " of table " + tableId + " at byte " + start + " lies outside the bundle; loading stops");
                    break;
                }
            }
        }
        finally
        {
            reader.Close();
        }
    }
}

/// <summary>Localised texts; the game ships one language and asks for none.</summary>
public static class GameDataManagerExtension
{
    public static string curLaung = "cn";

    public static string getLanguage(this GameDataManager manager, int id) => string.Empty;
}
