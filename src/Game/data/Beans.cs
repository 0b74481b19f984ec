// Rows of the ten configuration tables. Columns are read in file order; see data/README.md.
using SteadyHaul.Game;

namespace Data.Beans;

/// <summary>A row of a configuration table: keyed by its first column and read from the bundle.</summary>
public interface ITableBean
{
    /// <summary>
    /// Comes from the first column read by LoadData, so it is 0 until a row has been loaded.
    /// </summary>
    int t_id { get; }

    /// <summary>
    /// Fills the row in place by pulling its columns one after another from the reader, which must
    /// stand at the start of this row. Nothing is returned, so with a null reader the caller sees
    /// only a row that has kept its values.
    /// </summary>
    void LoadData(DataInputStream? reader);
}

/// <summary>Row of t_anything: loose constants looked up by id.</summary>
public sealed class t_anythingBean : ITableBean
{
    internal int m_t_id;
    internal float m_value;
    /// <summary>
    /// Starts as empty rather than null, so a row that was never loaded still gives callers a
    /// usable string.
    /// </summary>
    internal string m_text = string.Empty;
    /// <summary>
    /// A column of its own, not m_value rounded: the two are read separately and may hold unrelated
    /// numbers.
    /// </summary>
    internal int m_intValue;

    /// <summary>
    /// The properties here read their field at the time of the call, so loading the same object
    /// again changes what its holders see.
    /// </summary>
    public int t_id => m_t_id;

    public float value => m_value;

    public string text => m_text;

    public int intValue => m_intValue;

    public void LoadData(DataInputStream? reader)
    {
        // A null reader leaves the fields as they were: zeros and empty text on a new row, the
        // earlier data on one already loaded.
        if (reader is null)
        {
            return;
        }

        // The reads carry no column names, so their order is the only link between data and
        // fields. A column added to the table needs its read at the same position here, or the
        // later fields take the wrong data.
        m_t_id = reader.ReadInt();
        m_value = reader.ReadFloat();
        m_text = reader.ReadUTF();
        m_intValue = reader.ReadInt();
    }
}

/// <summary>Row of t_car: a truck; id 1 is owned from the start.</summary>
public sealed class t_carBean : ITableBean
{
    internal int m_t_id;
    internal string m_model = string.Empty;
    internal string m_icon = string.Empty;
    internal float m_speed;
    internal float m_load;
    internal int m_colorId;
    internal int m_weight;
    internal int m_unlockStar;
    internal string m_unlockIcon = string.Empty;
    internal string m_unlockIconBig = string.Empty;
    /// <summary>
    /// Held as an int and read with ReadInt, unlike the bool flags of t_colorBean and t_levelBean.
    /// Changing its type means changing the read with it.
    /// </summary>
    internal int m_isCanUnlock;

    public int t_id => m_t_id;

    public string model => m_model;

    public string icon => m_icon;

    public float speed => m_speed;

    public float load => m_load;

    public int colorId => m_colorId;

    public int weight => m_weight;

    public int unlockStar => m_unlockStar;

    public string unlockIcon => m_unlockIcon;

    public string unlockIconBig => m_unlockIconBig;

    public int isCanUnlock => m_isCanUnlock;

    public void LoadData(DataInputStream? reader)
    {
        if (reader is null)
        {
            return;
        }

        // Eleven columns: the key, two texts, two floats, three ints, two texts and an int.
        // Neighbours of one type, such as m_speed and m_load, would swap silently if their reads
        // were exchanged.
        m_t_id = reader.ReadInt();
        m_model = reader.ReadUTF();
        m_icon = reader.ReadUTF();
        m_speed = reader.ReadFloat();
        m_load = reader.ReadFloat();
        m_colorId = reader.ReadInt();
        m_weight = reader.ReadInt();
        m_unlockStar = reader.ReadInt();
        m_unlockIcon = reader.ReadUTF();
        m_unlockIconBig = reader.ReadUTF();
        m_isCanUnlock = reader.ReadInt();
    }
}

/// <summary>Row of t_color: a paint colour.</summary>
public sealed class t_colorBean : ITableBean
{
    internal int m_t_id;
    internal string m_color = string.Empty;
    internal string m_icon = string.Empty;
    internal int m_coin;
    /// <summary>
    /// False until loaded, so an unloaded row counts as not in the shop.
    /// </summary>
    internal bool m_inShop;

    public int t_id => m_t_id;

    public string color => m_color;

    public string icon => m_icon;

    public int coin => m_coin;

    public bool inShop => m_inShop;

    public void LoadData(DataInputStream? reader)
    {
        if (reader is null)
        {
            return;
        }

        // Fields are assigned as they are read, with no rollback: if a read throws, the ones
        // before it already hold the new row and the ones after it still hold the old values.
        m_t_id = reader.ReadInt();
        m_color = reader.ReadUTF();
        m_icon = reader.ReadUTF();
        m_coin = reader.ReadInt();
        m_inShop = reader.ReadBoolean();
    }
}

/// <summary>Row of t_dial: a prize-wheel slot.</summary>
public sealed class t_dialBean : ITableBean
{
    internal int m_t_id;
    /// <summary>
    /// Separate from the key m_t_id: it is the second column, and ITableBean exposes only t_id.
    /// </summary>
    internal int m_id;
    internal int m_type;
    internal string m_icon = string.Empty;
    internal int m_weight;
    internal int m_addWeight;
    internal int m_count;
    internal int m_day;
    /// <summary>
    /// The show pair is loaded from columns of its own and is not computed from m_weight and
    /// m_addWeight, so changing one pair in the table leaves the other as it was.
    /// </summary>
    internal int m_showWeight;
    internal int m_showaddWeight;

    public int t_id => m_t_id;

    public int id => m_id;

    public int type => m_type;

    public string icon => m_icon;

    public int weight => m_weight;

    public int addWeight => m_addWeight;

    public int count => m_count;

    public int day => m_day;

    public int showWeight => m_showWeight;

    public int showaddWeight => m_showaddWeight;

    public void LoadData(DataInputStream? reader)
    {
        if (reader is null)
        {
            return;
        }

        // Nine of the ten columns are ints and only the fourth is text, so a wrong order among the
        // last six would still compile and load, with the numbers in the wrong fields.
        m_t_id = reader.ReadInt();
        m_id = reader.ReadInt();
        m_type = reader.ReadInt();
        m_icon = reader.ReadUTF();
        m_weight = reader.ReadInt();
        m_addWeight = reader.ReadInt();
        m_count = reader.ReadInt();
        m_day = reader.ReadInt();
        m_showWeight = reader.ReadInt();
        m_showaddWeight = reader.ReadInt();
    }
}

/// <summary>Row of t_envColor: an environment colour set.</summary>
public sealed class t_envColorBean : ITableBean
{
    internal int m_t_id;
    /// <summary>
    /// The four colours are kept as the text found in the table; nothing is parsed or checked while
    /// loading, so a malformed one shows up only where it is used.
    /// </summary>
    internal string m_road = string.Empty;
    internal string m_fog = string.Empty;
    internal string m_ground = string.Empty;
    internal string m_camera = string.Empty;

    public int t_id => m_t_id;

    public string road => m_road;

    public string fog => m_fog;

    public string ground => m_ground;

    public string camera => m_camera;

    public void LoadData(DataInputStream? reader)
    {
        if (reader is null)
        {
            return;
        }

        // The key is followed by four texts in a row, so only the order of these lines tells road,
        // fog, ground and camera apart.
        m_t_id = reader.ReadInt();
        m_road = reader.ReadUTF();
        m_fog = reader.ReadUTF();
        m_ground = reader.ReadUTF();
        m_camera = reader.ReadUTF();
    }
}

/// <summary>Row of t_goods: a kind of goods carried on the truck.</summary>
public sealed class t_goodsBean : ITableBean
{
    internal int m_t_id;
    internal string m_resName = string.Empty;
    internal string m_name = string.Empty;
    internal float m_size;
    /// <summary>
    /// A float, while m_weight next to it is an int; each must keep the read that matches its
    /// column.
    /// </summary>
    internal float m_value;
    internal int m_weight;
    internal string m_dropEft = string.Empty;
    internal string m_boomModel = string.Empty;
    internal string m_uiDropEft = string.Empty;

    public int t_id => m_t_id;

    public string resName => m_resName;

    public string name => m_name;

    public float size => m_size;

    public float value => m_value;

    public int weight => m_weight;

    public string dropEft => m_dropEft;

    public string boomModel => m_boomModel;

    public string uiDropEft => m_uiDropEft;

    public void LoadData(DataInputStream? reader)
    {
        if (reader is null)
        {
            return;
        }

        // The last three texts come after the numbers, apart from m_resName and m_name, so the
        // reads cannot be grouped by type.
        m_t_id = reader.ReadInt();
        m_resName = reader.ReadUTF();
        m_name = reader.ReadUTF();
        m_size = reader.ReadFloat();
        m_value = reader.ReadFloat();
        m_weight = reader.ReadInt();
        m_dropEft = reader.ReadUTF();
        m_boomModel = reader.ReadUTF();
        m_uiDropEft = reader.ReadUTF();
    }
}

/// <summary>Row of t_level: a hand-made level.</summary>
public sealed class t_levelBean : ITableBean
{
    internal int m_t_id;
    internal int m_goodsId;
    internal bool m_showShop;

    public int t_id => m_t_id;

    public int goodsId => m_goodsId;

    public bool showShop => m_showShop;

    public void LoadData(DataInputStream? reader)
    {
        if (reader is null)
        {
            return;
        }

        // The flag is read with ReadBoolean, not as an int, and closes the row.
        m_t_id = reader.ReadInt();
        m_goodsId = reader.ReadInt();
        m_showShop = reader.ReadBoolean();
    }
}

/// <summary>Row of t_prop: a prop.</summary>
public sealed class t_propBean : ITableBean
{
    internal int m_t_id;
    internal string m_resName = string.Empty;
    internal int m_type;

    public int t_id => m_t_id;

    public string resName => m_resName;

    public int type => m_type;

    public void LoadData(DataInputStream? reader)
    {
        if (reader is null)
        {
            return;
        }

        // The text lies between the two ints, so the key and m_type cannot be read together.
        m_t_id = reader.ReadInt();
        m_resName = reader.ReadUTF();
        m_type = reader.ReadInt();
    }
}

/// <summary>Row of t_road: a road segment of generated levels.</summary>
public sealed class t_roadBean : ITableBean
{
    internal int m_t_id;
    internal string m_resName = string.Empty;
    internal int m_hardLevel;
    internal int m_highState;
    internal float m_angle;
    /// <summary>
    /// Both lists start empty, not null, so an unloaded row can be looped over and simply yields no
    /// connections.
    /// </summary>
    internal List<string> m_startConnectRoad = [];
    internal List<string> m_endConnectRoad = [];
    internal int m_weight;
    internal float m_length;

    public int t_id => m_t_id;

    public string resName => m_resName;

    public int hardLevel => m_hardLevel;

    public int highState => m_highState;

    public float angle => m_angle;

    /// <summary>
    /// Hands out the row's own list, not a copy: a caller that adds or removes entries changes the
    /// row for its other users too.
    /// </summary>
    public List<string> startConnectRoad => m_startConnectRoad;

    public List<string> endConnectRoad => m_endConnectRoad;

    public int weight => m_weight;

    public float length => m_length;

    public void LoadData(DataInputStream? reader)
    {
        if (reader is null)
        {
            return;
        }

        m_t_id = reader.ReadInt();
        m_resName = reader.ReadUTF();
        m_hardLevel = reader.ReadInt();
        m_highState = reader.ReadInt();
        m_angle = reader.ReadFloat();
        // Assigns the list the reader returns instead of adding to the present one, so a second
        // load does not pile up entries, and a list fetched earlier through the property is no
        // longer the row's. The start list comes before the end list.
        m_startConnectRoad = reader.ReadListString();
        m_endConnectRoad = reader.ReadListString();
        m_weight = reader.ReadInt();
        m_length = reader.ReadFloat();
    }
}

/// <summary>Row of t_slot: a slot-machine result.</summary>
public sealed class t_slotBean : ITableBean
{
    internal int m_t_id;
    internal int m_weights;
    internal int m_magnification;

    public int t_id => m_t_id;

    public int weights => m_weights;

    public int magnification => m_magnification;

    public void LoadData(DataInputStream? reader)
    {
        if (reader is null)
        {
            return;
        }

        // Three ints in a row: with columns 5, 20, 3 the key is 5, m_weights 20 and
        // m_magnification 3. Exchanging the last two reads would raise no error and give 3 and 20
        // instead.
        m_t_id = reader.ReadInt();
        m_weights = reader.ReadInt();
        m_magnification = reader.ReadInt();
    }
}
