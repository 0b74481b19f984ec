using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Helpers on scene nodes.</summary>
public static class NodeExtension
{
    /// <summary>
    /// The sub-tree rooted at <paramref name="node"/>: the node itself first, then its active descendants depth
    /// first (an inactive node hides its whole branch).
    /// </summary>
    public static Transform[] getChilds(this Transform node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var nodes = new List<Transform> { node };
        AddActiveDescendants(node, nodes);
        return nodes.ToArray();
    }

    private static void AddActiveDescendants(Transform node, List<Transform> nodes)
    {
        for (int i = 0; i < node.ChildCount; i++)
        {
            Transform child = node.GetChild(i);
            if (child.GameObject.ActiveSelf)
            {
                nodes.Add(child);
                AddActiveDescendants(child, nodes);
            }
        }
    }
}
