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
/// Read-only once loaded.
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
        try
        {
            for (int i = 0; i < rowCount; i++)
            {
                var bean = new TBean();
                bean.LoadData(reader);
                list.Add(bean);
                if (map.ContainsKey(bean.t_id))
                {
                    Log.Error(containerName + " same key:" + bean.t_id);
                }

                map.Add(bean.t_id, bean);
            }

            return true;
        }
        catch (Exception e)
        {
            Log.Error("import data error: " + e.Message + fileName);
            return false;
        }
    }
}
