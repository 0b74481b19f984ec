using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>The loader of every package: package items only; external urls are never fetched.</summary>
public class GameLoader : GLoader
{
    protected override void LoadExternal()
    {
        // Nothing outside the packages is loaded.
    }

    protected override void FreeExternal(NTexture texture)
    {
        texture.RefCount--;
    }

    /// <summary>Hands a loaded texture to the loader when the loader still has an url.</summary>
    protected void OnExternalLoadSuccess(NTexture texture, string? url)
    {
        if (!string.IsNullOrEmpty(url))
        {
            OnExternalLoadSuccess(texture);
        }
    }

    protected void OnExternalLoadFailed(string? url, string error)
    {
        Log.Error("load " + url + " failed: " + error);
        OnExternalLoadFailed();
    }
}
