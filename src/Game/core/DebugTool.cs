using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The developer switch: with <see cref="isDebug"/> on, the main window shows its debug button and panel and every
/// level with special roads gets the ones switched on here. Off (or absent) in a normal run.
/// </summary>
public class DebugTool : MonoBehaviour
{
    private static DebugTool? mSingleton;

    static DebugTool()
    {
        Runtime.RegisterReset(static () => mSingleton = null, 900);
    }

    public bool isDebug;
    public bool havePushCoin = true;
    public bool haveTruckRoad = true;
    public bool haveSlot = true;
    public bool isKinematicStack;

    /// <summary>The stored instance, else the first one in the scene (then stored); null when the scene has none.</summary>
    public static DebugTool? Singleton
    {
        get
        {
            if (mSingleton is null || !mSingleton)
            {
                mSingleton = World.FindObjectOfType<DebugTool>();
            }

            return mSingleton;
        }
    }

    /// <summary>Debugging is on in this run.</summary>
    public static bool On => Singleton is { isDebug: true };

    /// <summary>Puts a switched-on debug tool in the scene (the command line's <c>--debug</c>).</summary>
    public static DebugTool SwitchOn()
    {
        DebugTool tool = Singleton ?? new GameObject("DebugTool").AddComponent<DebugTool>();
        tool.isDebug = true;
        mSingleton = tool;
        DontDestroyOnLoad(tool.GameObject);
        return tool;
    }

    protected override void Start() => mSingleton = this;
}
