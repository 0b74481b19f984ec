using SteadyHaul.Engine;
using SteadyHaul.Engine.Storage;

namespace SteadyHaul.Game;

/// <summary>
/// The install-attribution service: started once by the ad gateway; every analytics event is also sent here
/// with the installation's id. On the desktop the service writes its events to the analytics file.
/// </summary>
public static class AttributionManager
{
    public const string Sink = "attribution";

    /// <summary>The service's key for its own installation id in every event map.</summary>
    public const string InstallIdKey = "install_id";

    private const string InstallIdPref = "attributionInstallId";

    private static Dictionary<string, string>? _baseMap;
    private static string? _installId;

    static AttributionManager()
    {
        Runtime.RegisterReset(() =>
        {
            _baseMap = null;
            _installId = null;
        });
    }

    /// <summary>The installation id (made once and kept in the plain preferences).</summary>
    public static string InstallId
    {
        get
        {
            if (_installId is null)
            {
                string id = PlayerPrefs.GetString(InstallIdPref, string.Empty);
                if (string.IsNullOrEmpty(id))
                {
                    id = Guid.NewGuid().ToString("N");
                    PlayerPrefs.SetString(InstallIdPref, id);
                    PlayerPrefs.Save();
                }

                _installId = id;
            }

            return _installId;
        }
    }

    public static void Init()
    {
        _baseMap = new Dictionary<string, string> { [InstallIdKey] = InstallId };
        Log.Info("AttributionManager: initialising the attribution service");

        // The desktop has no device identifiers to collect and no install campaigns to report, so the
        // conversion listener is created but never called.
        var listenerObject = new GameObject("AttributionConversionListener");
        EngineObject.DontDestroyOnLoad(listenerObject);
        listenerObject.AddComponent<AttributionConversionListener>();

        Analytics.Send(Sink, "start_app", ToList(_baseMap));
        Analytics.Send(Sink, "init", ToList(_baseMap));
    }

    /// <summary>Sends an event with the install id and the (name, value, name, value, …) texts.</summary>
    public static void sendAFEvent(string eventName, string[]? pairs)
    {
        try
        {
            var map = new List<KeyValuePair<string, object>> { new(InstallIdKey, InstallId) };
            if (pairs is not null)
            {
                for (int i = 0; i + 1 < pairs.Length; i += 2)
                {
                    map.Add(new(pairs[i], pairs[i + 1]));
                }
            }

            Analytics.Send(Sink, eventName, map);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    private static List<KeyValuePair<string, object>> ToList(Dictionary<string, string> map)
        => map.Select(kv => new KeyValuePair<string, object>(kv.Key, kv.Value)).ToList();
}

/// <summary>Receives the attribution service's conversion reports; it only logs them.</summary>
public sealed class AttributionConversionListener : MonoBehaviour
{
    public void onConversionDataSuccess(string data) => Log.Info("attribution conversion data: " + data);

    public void onConversionDataFail(string error) => Log.Info("attribution conversion data failed: " + error);

    public void onAppOpenAttribution(string data) => Log.Info("attribution app open: " + data);

    public void onAppOpenAttributionFailure(string error) => Log.Info("attribution app open failed: " + error);
}
