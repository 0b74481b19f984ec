/*
 * Searches the scene by walking down from Roots on each call, with no index or cache, so the cost
 * grows with the number of objects. Find and the tag searches skip an inactive object together
 * with everything below it. The component searches leave the walk below each root to GameObject's
 * own methods.
 */
namespace SteadyHaul.Engine;

/// <summary>Finding objects in the scene by name, tag or component type.</summary>
public static partial class World
{
    internal static GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        // A slash makes the name a path from a root: "Truck/Cabin/Door" looks for a root "Truck"
        // and then "Cabin/Door" below it. A plain name matches at any depth.
        int slash = name.IndexOf('/');
        if (slash >= 0)
        {
            string rootName = name[..slash];
            string rest = name[(slash + 1)..];
            foreach (GameObject root in Roots)
            {
                if (root.Name == rootName && root.ActiveSelf)
                {
                    Transform? t = root.Transform.Find(rest);
                    // An object on the way down may be inactive, so the root's ActiveSelf is not
                    // enough. On failure the search goes on to the next root of the same name.
                    if (t is not null && t.GameObject.ActiveInHierarchy)
                    {
                        return t.GameObject;
                    }
                }
            }

            return null;
        }

        foreach (GameObject root in Roots)
        {
            GameObject? found = FindActive(root, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;

        // Depth first, parent before children: a match deep under the first child wins over the
        // second child itself.
        static GameObject? FindActive(GameObject go, string name)
        {
            if (!go.ActiveSelf)
            {
                return null;
            }

            if (go.Name == name)
            {
                return go;
            }

            foreach (Transform c in go.Transform.ChildList)
            {
                GameObject? f = FindActive(c.GameObject, name);
                if (f is not null)
                {
                    return f;
                }
            }

            return null;
        }
    }

    internal static GameObject? FindWithTag(string tag)
    {
        var all = new List<GameObject>();
        CollectTagged(tag, all, firstOnly: true);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>
    /// Gives an empty array, not null, when nothing carries the tag.
    /// </summary>
    internal static GameObject[] FindAllWithTag(string tag)
    {
        var all = new List<GameObject>();
        CollectTagged(tag, all, firstOnly: false);
        return all.ToArray();
    }

    private static void CollectTagged(string tag, List<GameObject> into, bool firstOnly)
    {
        foreach (GameObject root in Roots)
        {
            if (Walk(root))
            {
                return;
            }
        }

        // True means stop the whole search, which happens only with firstOnly; otherwise the walk
        // covers every active object.
        bool Walk(GameObject go)
        {
            if (!go.ActiveSelf)
            {
                return false;
            }

            if (go.CompareTag(tag))
            {
                into.Add(go);
                if (firstOnly)
                {
                    return true;
                }
            }

            foreach (Transform c in go.Transform.ChildList)
            {
                if (Walk(c.GameObject))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Every live behaviour of type T in the scene (active and enabled only unless asked).</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (GameObject root in Roots)
        {
            // Results of all roots gather in one list, so this call has to append to it and not
            // clear it.
            root.GetComponentsInChildren(list, includeInactive);
        }

        return list.ToArray();
    }

    public static T? FindObjectOfType<T>() where T : class
    {
        // Stops at the first root that yields a match, so the order of Roots decides between
        // several.
        foreach (GameObject root in Roots)
        {
            T? c = root.GetComponentInChildren<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }
}
