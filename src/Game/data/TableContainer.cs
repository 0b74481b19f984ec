using Data.Beans;
using SteadyHaul.Engine;
using SteadyHaul.Game;

namespace Data.Containers;

/// <summary>What the bundle loader needs of every table container.</summary>
public interface ITableContainer
{
    int tableId { get; }

    string containerName { get; }

    string fileName { get; }

    bool isLoad { get; }

    int Count { get; }

    /// <summary>Reads <paramref name="rowCount"/> rows; false when the table stopped early on bad data.</summary>
    bool loadDataFromBin(DataInputStream reader, int rowCount);

    IEnumerable<ITableBean> Rows { get; }
}

/// <summary>
/// A table: its rows in file order (<c>list</c>, repeated ids included) and the first row of each id (<c>map</c>).
/// A row that names an unusable resource is skipped with one error line. Read-only once loaded.
/// </summary>
public abstract class TableContainer<TBean> : ITableContainer
    where TBean : class, ITableBean, new()
{
    internal readonly List<TBean> list = [];
    internal readonly Dictionary<int, TBean> map = [];

    public abstract int tableId { get; }

    /// <summary>The name used in the repeated-key error line.</summary>
    public abstract string containerName { get; }

    /// <summary>The table's file name used in the import error line.</summary>
    public abstract string fileName { get; }

    /// <summary>Set once the table has been read (never cleared).</summary>
    public bool isLoad { get; private set; }

    public int Count => list.Count;

    public IEnumerable<ITableBean> Rows => list;

    public List<TBean> getList() => list;

    public Dictionary<int, TBean> getMap() => map;

    public TBean? GetBean(int id) => map.TryGetValue(id, out TBean? bean) ? bean : null;

    public bool loadDataFromBin(DataInputStream reader, int rowCount)
    {
        isLoad = true;
        list.Clear();
        map.Clear();

        // Every row holds at least its 4-byte id: size the storage once, but never beyond what the bytes can hold.
        int expected = Math.Clamp(rowCount, 0, reader.Available() / 4);
        list.Capacity = Math.Max(list.Capacity, expected);
        map.EnsureCapacity(expected);
        int repeats = 0;
        string repeated = string.Empty;
        try
        {
            for (int i = 0; i < rowCount; i++)
            {
                var bean = new TBean();
                bean.LoadData(reader);
                if (RowNames.FirstBad(bean, out string name) is { } column)
                {
                    string shown = name.Length > 80 ? name[..80] + "..." : name;
                    Log.Error(fileName + " row " + (i + 1) + " (id " + bean.t_id + "): column " + column + " names no usable resource: \"" + shown + "\"; the row is skipped");
                    continue;
                }

                list.Add(bean);

                // The first row of an id is the one the game looks up; later ones stay in the list.
                if (!map.TryAdd(bean.t_id, bean))
                {
                    repeated = repeats == 0 ? bean.t_id.ToString(System.Globalization.CultureInfo.InvariantCulture) : repeated;
                    repeats++;
                }
            }

            return true;
        }
        catch (Exception e)
        {
            Log.Error("import data error: " + e.Message + fileName);
            return false;
        }
        finally
        {
            if (repeats > 0)
            {
                Log.Warning(containerName + " same key:" + repeated + " (" + repeats + " repeated id(s); the first row of each id is used)");
            }
        }
    }
}
