using System.Numerics;

namespace SteadyHaul.Engine;

/// <summary>A component that wants to hear when the pointer goes down on one of its object's colliders.</summary>
public interface IPointerDownHandler
{
    /// <summary>The pointer went down on a collider of this object (or of a child without a handler of its own).</summary>
    void OnPointerDown(in RaycastHit hit);
}

/// <summary>
/// Pointer-down on a collider: a ray from the camera through the pointer finds the nearest collider, and every
/// enabled <see cref="IPointerDownHandler"/> on its object hears of it. When that object has none, the nearest
/// ancestor that has one does, so a button built of several parts answers for all of them.
/// </summary>
public static class ColliderClick
{
    [ThreadStatic]
    private static Stack<List<IPointerDownHandler>>? _pool;

    private static Stack<List<IPointerDownHandler>> Pool => _pool ??= new Stack<List<IPointerDownHandler>>();

    /// <summary>
    /// Casts from <paramref name="camera"/> through <paramref name="screenPoint"/> (pixels, origin bottom left) and
    /// delivers the press. Triggers are ignored: invisible volumes must not swallow clicks. Answers the object
    /// whose handlers heard it, or null when the ray hit nothing or nothing listens there.
    /// </summary>
    public static GameObject? Deliver(Camera? camera, Vector2 screenPoint, int layerMask = Physics.DefaultRaycastLayers)
    {
        if (camera is null || !camera || !camera.IsActiveAndEnabled)
        {
            return null;
        }

        Ray ray = camera.ScreenPointToRay(screenPoint);
        float reach = camera.FarClipPlane;
        if (!Physics.Raycast(ray.Origin, ray.Direction, out RaycastHit hit, reach, layerMask, QueryTriggerInteraction.Ignore))
        {
            return null;
        }

        // A list of its own per press (from a small pool, so a press allocates nothing): a handler may press
        // again or destroy its object while the list is walked.
        List<IPointerDownHandler> handlers = Pool.Count > 0 ? Pool.Pop() : [];
        try
        {
            for (Transform? t = hit.Collider.Transform; t is not null; t = t.Parent)
            {
                handlers.Clear();
                t.GameObject.GetComponents(handlers);
                bool heard = false;
                foreach (IPointerDownHandler h in handlers)
                {
                    if (h is Behaviour { IsActiveAndEnabled: false })
                    {
                        continue;
                    }

                    heard = true;
                    h.OnPointerDown(hit);
                }

                if (heard)
                {
                    return t.GameObject;
                }
            }
        }
        finally
        {
            handlers.Clear();
            Pool.Push(handlers);
        }

        return null;
    }
}
