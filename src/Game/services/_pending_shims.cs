// Stand-ins for types other branches are building (the start-up spine and the player record). They carry only
// the members the audio, ad, analytics and remote-configuration code reads, under the same names. Delete this
// file when those branches are merged.
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Stand-in: the shared lazily created singleton base.</summary>
public class SingletonTemplate<T> where T : class, new()
{
    private static T? _singleton;

    static SingletonTemplate()
    {
        Runtime.RegisterReset(() => _singleton = null);
    }

    public static T Singleton => _singleton ??= new T();
}

/// <summary>Stand-in: the player record, only the fields the services read.</summary>
public sealed partial class GameData
{
    private static GameData? _singleton;

    static GameData()
    {
        Runtime.RegisterReset(() => _singleton = null);
    }

    public static GameData Singleton => _singleton ??= new GameData();

    public bool isFirstLaunch;
    public bool shakeToggle = true;
    public string installTime = string.Empty;

    public int curLevel { get; set; }

    public bool audioToggle { get; set; } = true;

    public bool musicToggle { get; set; } = true;
}

/// <summary>Stand-in: the start-up component, only its reference to the ad gateway.</summary>
public sealed class Launch : MonoBehaviour
{
    private static Launch? instance;

    static Launch()
    {
        Runtime.RegisterReset(() => instance = null);
    }

    public SdkManager? sdkManager;

    public static Launch? Singleton => instance;

    protected override void Awake()
    {
        instance = this;
        sdkManager?.Init();
    }
}
