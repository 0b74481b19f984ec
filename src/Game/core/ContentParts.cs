using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Small helpers the content builders and the paint code share.</summary>
internal static class ContentParts
{
    /// <summary>Gives a renderer its own copy of its material in the colour (other objects keep theirs).</summary>
    public static void SetRendererColor(MeshRenderer r, Color color)
    {
        Material[] shared = r.SharedMaterials;
        var copies = new Material[shared.Length];
        for (int i = 0; i < shared.Length; i++)
        {
            copies[i] = new Material(shared[i]) { Color = color };
        }

        r.SharedMaterials = copies;
    }
}
