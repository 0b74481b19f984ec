/*
 * Builds the static list that ties each table's id and name to its bean type, its columns and a
 * way to reach its container. Find, in the other half of this class, scans the list from the top
 * and returns the first entry whose name matches exactly, case included, or null. The container is
 * held as a delegate that runs only when a caller passes it a GameDataManager, so the list can be
 * built and searched before any manager exists.
 */
using Data.Beans;
using Data.Containers;

namespace SteadyHaul.Game;

/// <summary>Column layout of the ten tables, shared by the data builder and the tests.</summary>
public static partial class TableSchema
{
    /// <summary>
    /// Column order is data here: a ColumnDef carries only a name and a kind, no offset, so moving
    /// an entry changes the described file layout. Every table starts with an Int t_id, which fits
    /// the 4-byte minimum per row that TableContainer uses to size its storage: 40 bytes left allow
    /// room for at most 10 rows, whatever the row count claims. A String kind does not tell whether
    /// the text names a resource; RowNames picks those columns by bean type, so a new resource
    /// column is checked on load only once it is listed there too.
    /// </summary>
    public static readonly IReadOnlyList<TableDef> All =
    [
        new(t_anythingContainer.TableId, "t_anything", typeof(t_anythingBean), m => m.t_anythingContainer, [new("t_id", ColumnKind.Int), new("value", ColumnKind.Float), new("text", ColumnKind.String), new("intValue", ColumnKind.Int)]),
        new(t_carContainer.TableId, "t_car", typeof(t_carBean), m => m.t_carContainer, [new("t_id", ColumnKind.Int), new("model", ColumnKind.String), new("icon", ColumnKind.String), new("speed", ColumnKind.Float), new("load", ColumnKind.Float), new("colorId", ColumnKind.Int), new("weight", ColumnKind.Int), new("unlockStar", ColumnKind.Int), new("unlockIcon", ColumnKind.String), new("unlockIconBig", ColumnKind.String), new("isCanUnlock", ColumnKind.Int)]),
        new(t_colorContainer.TableId, "t_color", typeof(t_colorBean), m => m.t_colorContainer, [new("t_id", ColumnKind.Int), new("color", ColumnKind.String), new("icon", ColumnKind.String), new("coin", ColumnKind.Int), new("inShop", ColumnKind.Bool)]),
        new(t_dialContainer.TableId, "t_dial", typeof(t_dialBean), m => m.t_dialContainer, [new("t_id", ColumnKind.Int), new("id", ColumnKind.Int), new("type", ColumnKind.Int), new("icon", ColumnKind.String), new("weight", ColumnKind.Int), new("addWeight", ColumnKind.Int), new("count", ColumnKind.Int), new("day", ColumnKind.Int), new("showWeight", ColumnKind.Int), new("showaddWeight", ColumnKind.Int)]),
        new(t_envColorContainer.TableId, "t_envColor", typeof(t_envColorBean), m => m.t_envColorContainer, [new("t_id", ColumnKind.Int), new("road", ColumnKind.String), new("fog", ColumnKind.String), new("ground", ColumnKind.String), new("camera", ColumnKind.String)]),
        new(t_goodsContainer.TableId, "t_goods", typeof(t_goodsBean), m => m.t_goodsContainer, [new("t_id", ColumnKind.Int), new("resName", ColumnKind.String), new("name", ColumnKind.String), new("size", ColumnKind.Float), new("value", ColumnKind.Float), new("weight", ColumnKind.Int), new("dropEft", ColumnKind.String), new("boomModel", ColumnKind.String), new("uiDropEft", ColumnKind.String)]),
        new(t_levelContainer.TableId, "t_level", typeof(t_levelBean), m => m.t_levelContainer, [new("t_id", ColumnKind.Int), new("goodsId", ColumnKind.Int), new("showShop", ColumnKind.Bool)]),
        new(t_propContainer.TableId, "t_prop", typeof(t_propBean), m => m.t_propContainer, [new("t_id", ColumnKind.Int), new("resName", ColumnKind.String), new("type", ColumnKind.Int)]),
        new(t_roadContainer.TableId, "t_road", typeof(t_roadBean), m => m.t_roadContainer, [new("t_id", ColumnKind.Int), new("resName", ColumnKind.String), new("hardLevel", ColumnKind.Int), new("highState", ColumnKind.Int), new("angle", ColumnKind.Float), new("startConnectRoad", ColumnKind.ListString), new("endConnectRoad", ColumnKind.ListString), new("weight", ColumnKind.Int), new("length", ColumnKind.Float)]),
        new(t_slotContainer.TableId, "t_slot", typeof(t_slotBean), m => m.t_slotContainer, [new("t_id", ColumnKind.Int), new("weights", ColumnKind.Int), new("magnification", ColumnKind.Int)]),
    ];
}
