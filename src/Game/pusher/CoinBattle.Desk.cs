using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The saved desk: every piece with its model id, its position in the desk's space and its angles, as one JSON
/// text in the player record ("sceneData"). Since version 2 the angles are in the desk's space too, so restored
/// pieces lie the same way on a table that stands on a different slope or turn; older texts hold world angles.
/// </summary>
public partial class CoinBattle
{
    /// <summary>The application's version text, written into every saved desk.</summary>
    public const string AppVersion = "2.0.0";

    // The first version whose saved angles are in the desk's space.
    private static readonly Version DeskSpaceAngles = new(2, 0);

    /// <summary>One saved piece.</summary>
    public sealed class Item
    {
        public int itemId;
        public Vector3 pos;
        public Vector3 rot;
    }

    /// <summary>The saved desk.</summary>
    public sealed class ItemData
    {
        public string version = string.Empty;
        public List<Item> data = [];
    }

    /// <summary>Rebuilds the desk from the record; whatever lay on the desk before is taken off first.</summary>
    public void Load()
    {
        GameData data = GameData.Singleton;
        data.LoadPushCoin();

        // Entering without leaving (the slot station's way to the loading point) must not lay the desk twice.
        ClearTable();
        ItemData? saved = ParseItemData(data.sceneData);
        if (saved is null)
        {
            Log.Error("coin pusher: the saved desk cannot be read; the desk starts empty and the record is kept aside");
            ArchiveManager.Singleton.KeepAside(data.userId);
            return;
        }

        Transform? desk = config?.desk;
        Matrix4x4 toWorld = desk is not null && desk ? desk.LocalToWorldMatrix : Matrix4x4.Identity;
        Quaternion deskRot = desk is not null && desk ? desk.Rotation : Quaternion.Identity;
        bool deskAngles = AnglesInDeskSpace(saved.version);
        Transform root = EnsureCoinRoot();
        foreach (Item item in saved.data)
        {
            Quaternion r = MathUtil.FromEuler(item.rot);
            if (Spawn(ModelPath(item.itemId), Vector3.Transform(item.pos, toWorld), deskAngles ? deskRot * r : r) is not { } piece)
            {
                continue;
            }

            piece.Transform.SetParent(root, true);

            // A restored piece is already lying on the desk: no landing clink for it.
            if (piece.GetComponent<ItemInfo>() is { } info)
            {
                info.isPlayedAudio = true;
            }
        }
    }

    /// <summary>Stores the desk in the record and saves the coin-pusher group.</summary>
    public void Save(bool full)
    {
        var saved = new ItemData { version = AppVersion };
        Transform? desk = config?.desk;
        bool haveDesk = desk is not null && desk;
        Quaternion inv = haveDesk ? Quaternion.Inverse(desk!.Rotation) : Quaternion.Identity;
        if (coinRoot is not null && coinRoot)
        {
            for (int i = 0; i < coinRoot.ChildCount; i++)
            {
                Transform t = coinRoot.GetChild(i);
                if (t.GetComponent<ItemInfo>() is not { } info)
                {
                    continue;
                }

                saved.data.Add(new Item
                {
                    itemId = info.itemId,
                    pos = haveDesk ? desk!.InverseTransformPoint(t.Position) : t.Position,
                    rot = MathUtil.ToEuler(inv * t.Rotation),
                });
            }
        }

        GameData data = GameData.Singleton;
        data.sceneData = ToJson(saved);
        data.SavePushCoin();
    }

    /// <summary>Whether a desk saved by this version holds its angles in the desk's space.</summary>
    internal static bool AnglesInDeskSpace(string version)
        => Version.TryParse(version, out Version? v) && v >= DeskSpaceAngles;

    /// <summary>The saved form: {"version":"…","data":[{"itemId":2,"pos":{"x":…,"y":…,"z":…},"rot":{…}}, …]}.</summary>
    internal static string ToJson(ItemData saved)
    {
        var sb = new StringBuilder(32 + (saved.data.Count * 96));
        sb.Append("{\"version\":");
        // Escaped as the serializer would, without building its reflection metadata at the first save.
        sb.Append('"').Append(JsonEncodedText.Encode(saved.version).Value).Append('"');
        sb.Append(",\"data\":[");
        for (int i = 0; i < saved.data.Count; i++)
        {
            Item it = saved.data[i];
            sb.Append(i == 0 ? "{" : ",{");
            sb.Append("\"itemId\":").Append(it.itemId.ToString(CultureInfo.InvariantCulture));
            AppendVector(sb, ",\"pos\":", it.pos);
            AppendVector(sb, ",\"rot\":", it.rot);
            sb.Append('}');
        }

        sb.Append("]}");
        return sb.ToString();
    }

    private static void AppendVector(StringBuilder sb, string key, Vector3 v)
    {
        sb.Append(key).Append("{\"x\":").Append(Num(v.X)).Append(",\"y\":").Append(Num(v.Y)).Append(",\"z\":").Append(Num(v.Z)).Append('}');
    }

    private static string Num(float f) => float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : "0";
}
