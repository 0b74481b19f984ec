// Stand-in for the remote configuration of the services branch (not merged yet): delete this file when it is.
// The names are the ones that branch defines.
using System.Globalization;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

public static class RemoteConfigManager
{
    public static Dictionary<string, string> remoteCfgCache = new(StringComparer.Ordinal);

    static RemoteConfigManager()
    {
        Runtime.RegisterReset(static () => remoteCfgCache = new Dictionary<string, string>(StringComparer.Ordinal), 0);
    }

    public static float GetRemoteConfigPara(string key, float defaultValue) =>
        remoteCfgCache.TryGetValue(key, out string? s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)
            ? v
            : defaultValue;
}
