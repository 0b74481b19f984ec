using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Helpers on scene objects.</summary>
public static class SceneObjectExtension
{
    /// <summary>The object's component of kind T, added first when it has none.</summary>
    public static T GetOrAddComponent<T>(this GameObject obj)
        where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<T>() ?? obj.AddComponent<T>();
    }

    /// <summary>
    /// Puts the object (with <paramref name="isCycle"/>, also every descendant, inactive ones included) on the
    /// layer named <paramref name="layerName"/>. An unknown layer name is logged and changes nothing.
    /// </summary>
    public static void SetLayer(this GameObject obj, string layerName, bool isCycle)
    {
        ArgumentNullException.ThrowIfNull(obj);
        int layer = LayerMask.NameToLayer(layerName);
        if (layer < 0)
        {
            Log.Error("SetLayer: no layer named " + layerName);
            return;
        }

        SetLayer(obj.Transform, layer, isCycle);
    }

    /// <summary>The object's direct children, in order.</summary>
    public static List<GameObject> GetChilds(this GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Transform t = obj.Transform;
        var children = new List<GameObject>(t.ChildCount);
        for (int i = 0; i < t.ChildCount; i++)
        {
            children.Add(t.GetChild(i).GameObject);
        }

        return children;
    }

    private static void SetLayer(Transform node, int layer, bool isCycle)
    {
        node.GameObject.Layer = layer;
        if (!isCycle)
        {
            return;
        }

        for (int i = 0; i < node.ChildCount; i++)
        {
            SetLayer(node.GetChild(i), layer, true);
        }
    }
}
