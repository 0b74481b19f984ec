using Data.Beans;

namespace Data.Containers;

/// <summary>The t_anything table: rows in file order and by id.</summary>
public sealed class t_anythingContainer : TableContainer<t_anythingBean>
{
    public const int TableId = 1963277387;

    public override int tableId => TableId;

    public override string containerName => "t_anythingContainer";

    public override string fileName => "t_anythingBean.bytes";
}

/// <summary>The t_car table: rows in file order and by id.</summary>
public sealed class t_carContainer : TableContainer<t_carBean>
{
    public const int TableId = 923199601;

    public override int tableId => TableId;

    public override string containerName => "t_carContainer";

    public override string fileName => "t_carBean.bytes";
}

/// <summary>The t_color table: rows in file order and by id.</summary>
public sealed class t_colorContainer : TableContainer<t_colorBean>
{
    public const int TableId = 1892794560;

    public override int tableId => TableId;

    public override string containerName => "t_colorContainer";

    public override string fileName => "t_colorBean.bytes";
}

/// <summary>The t_dial table: rows in file order and by id.</summary>
public sealed class t_dialContainer : TableContainer<t_dialBean>
{
    public const int TableId = 1395899368;

    public override int tableId => TableId;

    public override string containerName => "t_dialContainer";

    public override string fileName => "t_dialBean.bytes";
}

/// <summary>The t_envColor table: rows in file order and by id.</summary>
public sealed class t_envColorContainer : TableContainer<t_envColorBean>
{
    public const int TableId = 1299384343;

    public override int tableId => TableId;

    public override string containerName => "t_envColorContainer";

    public override string fileName => "t_envColorBean.bytes";
}

/// <summary>The t_goods table: rows in file order and by id.</summary>
public sealed class t_goodsContainer : TableContainer<t_goodsBean>
{
    public const int TableId = 175671301;

    public override int tableId => TableId;

    public override string containerName => "t_goodsContainer";

    public override string fileName => "t_goodsBean.bytes";
}

/// <summary>The t_level table: rows in file order and by id.</summary>
public sealed class t_levelContainer : TableContainer<t_levelBean>
{
    public const int TableId = 791787592;

    public override int tableId => TableId;

    public override string containerName => "t_levelContainer";

    public override string fileName => "t_levelBean.bytes";
}

/// <summary>The t_prop table: rows in file order and by id.</summary>
public sealed class t_propContainer : TableContainer<t_propBean>
{
    public const int TableId = 1899972006;

    public override int tableId => TableId;

    public override string containerName => "t_propContainer";

    public override string fileName => "t_propBean.bytes";
}

/// <summary>The t_road table: rows in file order and by id.</summary>
public sealed class t_roadContainer : TableContainer<t_roadBean>
{
    public const int TableId = 1575876540;

    public override int tableId => TableId;

    public override string containerName => "t_roadContainer";

    public override string fileName => "t_roadBean.bytes";
}

/// <summary>The t_slot table: rows in file order and by id.</summary>
public sealed class t_slotContainer : TableContainer<t_slotBean>
{
    public const int TableId = 433592054;

    public override int tableId => TableId;

    public override string containerName => "t_slotContainer";

    public override string fileName => "t_slotBean.bytes";
}
