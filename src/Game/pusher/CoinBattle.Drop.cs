using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>The table's input and its drops: a tap drops once, a long press keeps dropping, the stake picks the model.</summary>
public partial class CoinBattle
{
    public const string ClickLayer = "Click";
    internal const string NotEnoughMoney = "Not Enough Money";

    // Input
    private const float LongPressInterval = 0.25f;
    private const float ClickRayLength = 100f;

    // Stake bands: up to the first a single coin, up to the second a small stack, above it a big stack.
    internal const int SingleCoinStake = 100;
    internal const int SmallStackStake = 500;

    // Where a drop lands within the drop area: the middle of its width, the rear of its depth, a metre up.
    private const float DropWidthShare = 0.6f;
    private const float DropDepthShare = 0.3f;
    private const float DropHeight = 1f;

    // A new coin falls tilted by up to this many whole degrees each way.
    private const int DropTiltDegrees = 30;

    /// <summary>
    /// Pieces of new stacks are made kinematic, to look at stack models as they were built: the debug tool's
    /// kinematic-stack switch, read only while debugging is on.
    /// </summary>
    internal static bool KinematicStacks => DebugTool.Singleton is { isDebug: true, isKinematicStack: true };

    public void onMouseDown(int id, Vector2 pos)
    {
        if (isPause)
        {
            return;
        }

        if (id == 0 && !InputManager.Singleton.IsTouchUI())
        {
            NewDrop();
        }
    }

    public void onLongPress(LongPressGesture gesture)
    {
        if (isPause || Input.TouchCount >= 2 || longPressHolder is null || _newDrop is null)
        {
            return;
        }

        Tweens.KillByTarget(longPressHolder);
        TweenExt.RepeatCall(longPressHolder, LongPressInterval, _newDrop, false);
    }

    public void onMouseUp(int id, Vector2 pos)
    {
        if (id == 0)
        {
            CancelOwned(longPressHolder);
        }
    }

    /// <summary>One paid drop under the pointer; false when nothing was dropped (and nothing was charged).</summary>
    public bool NewDrop()
    {
        GameData data = GameData.Singleton;
        if (data.GetStatisticCount(DataID.CoinCount) < perCoinCount)
        {
            GameTool.ShowTip(NotEnoughMoney);
            return false;
        }

        Vector3 p = GetDropPos();
        if (p == Vector3.Zero)
        {
            return false;
        }

        if (data.GetAndRemoveDropItemForDriveHill(perCoinCount) is not { } entry
            || GameConfig.Instance?.GetStackItem(entry.ItemId) is not { } stacks)
        {
            return false;
        }

        List<int> candidates = perCoinCount <= SingleCoinStake ? stacks.StackOneIds
            : perCoinCount <= SmallStackStake ? stacks.StackTwoIds : stacks.StackThreeIds;
        if (candidates.Count == 0)
        {
            return false;
        }

        int id = candidates[Rand.Range(0, candidates.Count)];
        bool placed = perCoinCount <= SingleCoinStake ? DownItem(id, p) : NewStack(id, p);

        // The stake is paid for a piece on the desk only: a model that cannot be made costs nothing.
        if (!placed)
        {
            return false;
        }

        costgold += perCoinCount;
        data.AddStatisticCount(DataID.CoinCount, -perCoinCount, true);
        GameContext.Current.Events.Log("Dozer_Splash", ("goldId", perCoinCount));
        return true;
    }

    /// <summary>Where a drop under the pointer lands, or the zero vector when the pointer is not over the desk.</summary>
    public Vector3 GetDropPos()
    {
        if (Camera.Main is not { } cam || dropArea is null || !dropArea)
        {
            return Vector3.Zero;
        }

        Ray ray = cam.ScreenPointToRay(Input.MousePosition);
        int mask = LayerMask.GetMask(ClickLayer);
        if (mask == 0 || !Physics.Raycast(ray, out RaycastHit hit, ClickRayLength, mask, QueryTriggerInteraction.Collide))
        {
            return Vector3.Zero;
        }

        return DropPointFor(dropArea.Transform, hit.Point);
    }

    /// <summary>The drop point for a desk point hit by the pointer's ray.</summary>
    internal static Vector3 DropPointFor(Transform area, Vector3 hitPoint)
    {
        Vector3 local = area.InverseTransformPoint(hitPoint);
        float sz = area.LocalScale.Z;
        var remapped = new Vector3(DropWidthShare * local.X, local.Y, (DropDepthShare * (local.Z + (sz / 2f))) - (sz / 2f));
        return area.TransformPoint(remapped) + new Vector3(0f, DropHeight, 0f);
    }

    /// <summary>Places one coin model at a point, tilted a little; false when the model cannot be made.</summary>
    public bool DownItem(int itemId, Vector3 pos)
    {
        float a = Rand.Range(-DropTiltDegrees, DropTiltDegrees), b = Rand.Range(-DropTiltDegrees, DropTiltDegrees);
        Quaternion tilt = MathUtil.FromEuler(a, 0f, b);
        Quaternion rot = config?.desk is { } desk && desk ? desk.Rotation * tilt : tilt;
        if (Spawn(ModelPath(itemId), pos, rot) is not { } piece)
        {
            return false;
        }

        if (piece.GetComponent<ItemInfo>() is { } info)
        {
            info.isPlayedAudio = false;
        }

        piece.Transform.SetParent(EnsureCoinRoot(), true);
        return true;
    }

    public bool NewStack(int id, Vector3 position) => NewStack(ModelPathName(id), position);

    /// <summary>Places the pieces of a stack model on the desk; the solver runs with more iterations while it settles.</summary>
    public bool NewStack(string id, Vector3 position)
    {
        Physics.DefaultSolverIterations = StackSolverIterations;
        CancelOwned(physicHolder);
        TweenExt.delayedCall(physicHolder, StackSettleSeconds, _ => Physics.DefaultSolverIterations = NormalSolverIterations);
        Quaternion rot = config?.desk is { } desk && desk ? desk.Rotation : Quaternion.Identity;
        if (Spawn("Model/" + id, position, rot) is not { } stack)
        {
            return false;
        }

        Transform t = stack.Transform;

        Transform root = EnsureCoinRoot();
        bool kinematic = KinematicStacks;
        while (t.ChildCount > 0)
        {
            Transform piece = t.GetChild(0);
            piece.SetParent(root, true);
            if (kinematic && piece.GetComponent<Rigidbody>() is { } rb)
            {
                rb.IsKinematic = true;
            }
        }

        DestroyImmediate(stack);
        return true;
    }

    /// <summary>A reward stack at the table's reward point (or over the drop area).</summary>
    public bool SkillNewStack(int id)
    {
        if (addCoinPos is not null && addCoinPos)
        {
            return NewStack(id, addCoinPos.Position);
        }

        float h = normalPushBox is not null && normalPushBox ? normalPushBox.Transform.Position.Y : 0f;
        float z = dropArea is not null && dropArea ? dropArea.Transform.Position.Z : 0f;
        return NewStack(id, new Vector3(0f, h, z));
    }

    /// <summary>
    /// An instance of a model made where it is to be: its bodies start life there, so neither the simulation nor
    /// the drawn pose passes through the template's place on the way.
    /// </summary>
    internal static GameObject? Spawn(string path, Vector3 position, Quaternion rotation)
    {
        if (Resources.Load<GameObject>(path) is not { } template)
        {
            return null;
        }

        GameObject model = Instantiate(template, position, rotation);
        model.Name = path;
        return model;
    }

    internal static string ModelPath(int itemId) => "Model/" + ModelPathName(itemId);

    private static string ModelPathName(int id) => id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
