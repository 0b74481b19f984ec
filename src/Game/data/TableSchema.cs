using Data.Beans;
using Data.Containers;

namespace SteadyHaul.Game;

/// <summary>Column types of the table bundle.</summary>
public enum ColumnKind
{
    Int,
    Float,
    String,
    Bool,
    ListString,
}

/// <summary>One column: its name (the bean's property) and type.</summary>
public sealed record ColumnDef(string Name, ColumnKind Kind);

/// <summary>One table: id in the bundle, name (also the file name under data/tables), bean type and columns in file order.</summary>
public sealed record TableDef(int Id, string Name, Type BeanType, Func<GameDataManager, ITableContainer> Container, IReadOnlyList<ColumnDef> Columns);

public static partial class TableSchema
{
    public static TableDef? Find(string name)
    {
        foreach (TableDef t in All)
        {
            if (t.Name == name)
            {
                return t;
            }
        }

        return null;
    }
}
