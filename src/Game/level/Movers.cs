/*
 * Moves objects by writing to their transforms, in three independent ways. The path follower
 * chains tweens: Move starts the first, each completion starts the next while the update callback
 * turns the object, and the completion action runs after the last point. The slider works in local
 * space and needs Start to set its edges before Step runs. The spinner waits out its delay, then
 * turns a little each update.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Moves its object through points at a steady speed, facing where it goes, then runs a completion action.</summary>
public class MoveWithPath : MonoBehaviour
{
    // How quickly the object turns towards its movement, per second.
    private const float TurnRate = 22f;
    /// <summary>
    /// Shorter moves give no dependable direction, so the object keeps its rotation.
    /// </summary>
    private const float MinStep = 0.001f;

    public List<Vector3> pathPoints = [];
    [NonSerialized] public Action? onCmp;
    public float speed = 50f;
    [NonSerialized] public int index;
    [NonSerialized] public Vector3 oldPos;
    [NonSerialized] private int _tween = -1;

    /// <summary>Follows the nodes' present positions.</summary>
    public void Move(IReadOnlyList<Transform> points, Action? onCmp)
    {
        var list = new List<Vector3>(points.Count);
        foreach (Transform t in points)
        {
            list.Add(t.Position);
        }

        Move(list, onCmp);
    }

    public void Move(List<Vector3> points, Action? onCmp)
    {
        if (_tween >= 0)
        {
            Tweens.Kill(_tween);
            _tween = -1;
        }

        // The caller's list is kept, not copied, so changing it during the run changes the path.
        pathPoints = points;
        this.onCmp = onCmp;
        index = 0;
        oldPos = Transform.Position;
        MoveNext();
    }

    private void MoveNext()
    {
        if (index >= pathPoints.Count)
        {
            // Cleared before the callback, which may call Move again and store a new id.
            _tween = -1;
            onCmp?.Invoke();
            return;
        }

        Vector3 to = pathPoints[index];
        // Time follows distance: 100 units at speed 50 take 2 seconds. A speed of zero or less
        // gives zero seconds instead of a division by zero.
        float seconds = speed > 0f ? Vector3.Distance(Transform.Position, to) / speed : 0f;
        index++;
        _tween = Tweens.Move(Transform, to, seconds).SetTarget(GameObject).OnUpdate(Face).OnComplete(MoveNext).Id;
    }

    private void Face()
    {
        Vector3 p = Transform.Position;
        Vector3 moved = p - oldPos;
        if (moved.Length() >= MinStep)
        {
            Vector3 fwd = Transform.Forward;
            Vector3 dir = fwd + ((Vector3.Normalize(moved) - fwd) * MathUtil.Clamp01(Time.FrameDeltaTime * TurnRate));
            // Half-way through an exact reversal the blend cancels to zero, which cannot be
            // normalized.
            if (dir.LengthSquared() > 1e-8f)
            {
                Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(dir));
            }
        }

        oldPos = p;
    }
}

/// <summary>Slides its object back and forth across <see cref="width"/> either side of where it was placed.</summary>
public class LocalPingpongMove : MonoBehaviour
{
    public float speed = 3f;
    public bool randomInitPos = true;
    public float width = 4f;
    public Vector3 moveDir = Vector3.UnitX;
    [NonSerialized] public Vector3 edgePos1;
    [NonSerialized] public Vector3 edgePos2;

    protected override void Start()
    {
        // Edges are taken from the placed position before the random start shifts it.
        Vector3 p = Transform.LocalPosition;
        edgePos1 = p - (moveDir * width);
        edgePos2 = p + (moveDir * width);
        if (randomInitPos)
        {
            Transform.LocalPosition = Vector3.Lerp(edgePos1, edgePos2, Rand.Value);
        }
    }

    protected override void Update() => Step(Time.DeltaTime);

    internal void Step(float dt)
    {
        if (width <= 0.0001f)
        {
            return;
        }

        Vector3 p = Transform.LocalPosition;
        // A negative product means the object is past an edge. With edges at -4 and 4, x = 4.1
        // gives 8.1 * -0.1, so it heads for the farther edge, -4.
        if (Vector3.Dot(p - edgePos1, edgePos2 - p) < 0f)
        {
            Vector3 far = Vector3.DistanceSquared(p, edgePos1) > Vector3.DistanceSquared(p, edgePos2) ? edgePos1 : edgePos2;
            moveDir = MathUtil.SafeNormalize(far - p);
        }

        Transform.LocalPosition = p + (moveDir * speed * dt);
    }
}

/// <summary>Spins its object about <see cref="axies"/> (its own frame) after <see cref="delayTime"/> seconds.</summary>
public class ModelRotate : MonoBehaviour
{
    public Vector3 axies = Vector3.UnitY;
    public float speed = 5f;
    public float delayTime;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (delayTime >= 0f)
        {
            // Once this falls below zero it stays there, and the spin runs from the next update
            // on.
            delayTime -= dt;
            return;
        }

        if (axies.LengthSquared() > 1e-8f)
        {
            Transform.LocalRotation = Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axies), speed * dt * MathUtil.Deg2Rad);
        }
    }
}
