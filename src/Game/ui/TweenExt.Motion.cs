/*
 * Moves scene nodes and UI objects by running a tween and writing a new pose on each step; every
 * public method hands back the tween's id so the caller can stop it. Timed flights fix their path
 * at the start and derive its curve from Quad, Cubic or straight legs, with scene curves going
 * through FlyScene. Chases are built on Endless, read the target's place again on each step and
 * kill their own tween on arrival. Each tween is tied to the object it moves through SetTarget. UI
 * methods work in the moved object's parent space and answer -1 when there is no object.
 */
using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>Motion helpers: straight and curved flights of UI objects and scene nodes, built on timed values.</summary>
public static partial class TweenExt
{
    // Open-ended chases run on a value this long and cancel themselves on arrival.
    private const float EndlessTime = 10_000_000f;
    /// <summary>
    /// Chases that close only a fraction of the gap per step may never land exactly, so a gap this
    /// small counts as arrived.
    /// </summary>
    private const float ArriveDistance = 0.01f;

    /// <summary>
    /// The 0 to 1 value is ignored; the step receives the tween itself so that it can kill it by id
    /// when the chase is over.
    /// </summary>
    private static Tween Endless(object target, Action<Tween> step)
    {
        Tween t = Tweens.To(0f, 1f, EndlessTime).SetTarget(target);
        t.OnUpdate(step);
        return t;
    }

    /// <summary>
    /// Global coordinates let objects under different parents be compared.
    /// </summary>
    private static Vector2 GlobalOrigin(GObject o) => o.LocalToGlobal(Vector2.Zero);

    /// <summary>
    /// Turns a global point into the space XY is measured in. With no parent, or directly under
    /// GRoot, the point is used unchanged.
    /// </summary>
    private static Vector2 ToParentSpace(GObject obj, Vector2 global) =>
        obj.Parent is { } p and not GRoot ? p.GlobalToLocal(global) : global;

    // --- scene nodes ---------------------------------------------------------------------------------------

    public static int TransPosRotScale(Transform target, Transform to, float time)
    {
        // The start pose is captured once, while the goal is read on every step, so a moving goal
        // is followed and still met at k = 1.
        Vector3 p0 = target.Position, s0 = target.LossyScale;
        Quaternion r0 = target.Rotation;
        void Place(float k)
        {
            // Either node may be destroyed during the flight; the remaining steps then do nothing.
            if (target.GameObject.IsDestroyed || to.GameObject.IsDestroyed)
            {
                return;
            }

            target.Position = Vector3.Lerp(p0, to.Position, k);
            target.Rotation = Quaternion.Normalize(Quaternion.Lerp(r0, to.Rotation, k));
            // The blend is done in world scale, but only the local scale can be written, so the
            // parent's share is divided out: a world scale of 2 under a parent of scale 4 gives a
            // local scale of 0.5.
            Vector3 world = Vector3.Lerp(s0, to.LossyScale, k);
            Vector3 parent = target.Parent?.LossyScale ?? Vector3.One;
            target.LocalScale = new Vector3(Div(world.X, parent.X), Div(world.Y, parent.Y), Div(world.Z, parent.Z));
        }

        Tween t = Tweens.To(0f, 1f, time, Place).SetTarget(target.GameObject);
        // Places the node once more at exactly 1, so the final pose uses the goal's state at
        // completion.
        t.OnComplete(() => Place(1f));
        return t.Id;
    }

    /// <summary>
    /// A parent scale of nearly zero would give infinite or undefined values, so the dividend is
    /// returned as it is.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-6f ? a : a / b;

    /// <summary>
    /// Turns by speed per second through a zero-delay call repeated without end; it stops only when
    /// the tween is killed.
    /// </summary>
    public static int AlwaysRotateY(Transform target, float speed)
    {
        Tween t = Tweens.DelayedCall(0f, () =>
        {
            Vector3 e = target.LocalEulerAngles;
            target.LocalEulerAngles = e with { Y = e.Y + (speed * Time.DeltaTime) };
        }).SetRepeat(-1).SetTarget(target.GameObject);
        return t.Id;
    }

    /// <summary>
    /// The direction is normalized, so its length does not matter: speed 3 for a time of 2 covers
    /// about 6 units. Each step adds to the current position, which keeps movement made by other
    /// code.
    /// </summary>
    public static int MoveWithDir(Transform target, Vector3 dir, float speed, float time)
    {
        Vector3 d = MathUtil.SafeNormalize(dir);
        return Tweens.To(0f, 1f, time).SetTarget(target.GameObject)
            .OnUpdate(() => target.Position += d * speed * Time.DeltaTime).Id;
    }

    /// <summary>
    /// Here speed is the share of the remaining gap closed per step, limited to 0..1 and not scaled
    /// by frame time. With 0.2, a gap of 10 becomes 8, then 6.4. A destroyed goal also ends the
    /// chase and calls onCmp.
    /// </summary>
    public static int MoveToTrans(Transform target, Transform toTrans, float speed, Action? onCmp)
    {
        float f = Math.Clamp(speed, 0f, 1f);
        return Endless(target.GameObject, t =>
        {
            if (toTrans.GameObject.IsDestroyed || Vector3.Distance(target.Position, toTrans.Position) < ArriveDistance)
            {
                // The chase is stopped before the callback, so a new move started there does not
                // compete with this one.
                Tweens.Kill(t.Id);
                onCmp?.Invoke();
                return;
            }

            target.Position = Vector3.Lerp(target.Position, toTrans.Position, f);
        }).Id;
    }

    /// <summary>
    /// Unlike MoveToTrans, speed is in units per second, and the end of the chase is not reported.
    /// </summary>
    public static int MoveToTransform(Transform target, Transform targetTrans, float speed)
    {
        return Endless(target.GameObject, t =>
        {
            if (targetTrans.GameObject.IsDestroyed || Vector3.Distance(target.Position, targetTrans.Position) < ArriveDistance)
            {
                Tweens.Kill(t.Id);
                return;
            }

            target.Position = MathUtil.MoveTowards(target.Position, targetTrans.Position, speed * Time.DeltaTime);
        }).Id;
    }

    /// <summary>Quadratic flight to the target, control point lifted by <paramref name="yParam"/>; faces along the path.</summary>
    public static int MoveWithBezier(Transform target, Transform to, float xSpeed, float yParam, Action? onCmp)
    {
        Vector3 p0 = target.Position, p2 = to.Position;
        // The curve rises by only half of yParam at its middle, since the control point has weight
        // 0.5 there: a lift of 4 passes 2 above the midpoint.
        Vector3 p1 = ((p0 + p2) * 0.5f) + new Vector3(0, yParam, 0);
        return FlyScene(target, p0, p2, xSpeed, k => Quad(p0, p1, p2, k), onCmp);
    }

    /// <summary>Cubic flight with randomly displaced control points; faces along the path.</summary>
    public static int MoveWithThreeBezier(Transform target, Transform to, float xSpeed, float yParam, Action? onCmp)
    {
        Vector3 p0 = target.Position, p3 = to.Position;
        // Horizontal and square to the flight; a purely vertical flight gives a zero vector and so
        // no sideways bend.
        Vector3 side = Vector3.Cross(MathUtil.SafeNormalize(p3 - p0), Vector3.UnitY);
        float s = Rand.Range(0, 100) <= 50 ? -1f : 1f;
        Vector3 p1 = Vector3.Lerp(p0, p3, 0.3f) + (side * s * Rand.Range(1f, 3f)) + new Vector3(0, yParam, 0);
        // The opposite sign to p1 bends the path to one side first and then to the other.
        Vector3 p2 = Vector3.Lerp(p0, p3, 0.7f) - (side * s * Rand.Range(1f, 3f)) + new Vector3(0, yParam, 0);
        return FlyScene(target, p0, p3, xSpeed, k => Cubic(p0, p1, p2, p3, k), onCmp);
    }

    /// <summary>Flies first to a random point part of the way, then on to the target.</summary>
    public static int MoveWithcurve(Transform target, Transform to, float xSpeed, float yParam, Action? onCmp)
    {
        Vector3 p0 = target.Position, p2 = to.Position;
        Vector3 mid = Vector3.Lerp(p0, p2, Rand.Range(0.3f, 0.6f)) + new Vector3(Rand.Range(-1f, 1f), yParam, Rand.Range(-1f, 1f));
        // Each straight leg takes half of the time whatever its length: k = 0.25 is the middle of
        // the first leg, k = 0.75 the middle of the second.
        return FlyScene(target, p0, p2, xSpeed, k => k < 0.5f ? Vector3.Lerp(p0, mid, k * 2f) : Vector3.Lerp(mid, p2, (k - 0.5f) * 2f), onCmp);
    }

    /// <summary>
    /// The duration comes from the horizontal distance alone: 12 units at xSpeed 6 take 2. It is at
    /// least 0.1, which is what a vertical flight gets, and the floor under xSpeed prevents
    /// division by zero.
    /// </summary>
    private static int FlyScene(Transform target, Vector3 p0, Vector3 p1, float xSpeed, Func<float, Vector3> curve, Action? onCmp)
    {
        Vector2 flat = new(p1.X - p0.X, p1.Z - p0.Z);
        float time = MathF.Max(0.1f, flat.Length() / MathF.Max(1e-4f, xSpeed));
        return Tweens.To(0f, 1f, time, k =>
        {
            Vector3 prev = target.Position;
            Vector3 next = curve(k);
            target.Position = next;
            // A step shorter than about 0.0001 gives no dependable heading, so the previous
            // rotation stays.
            if (Vector3.DistanceSquared(prev, next) > 1e-8f)
            {
                target.Rotation = MathUtil.LookRotation(next - prev, Vector3.UnitY);
            }
        }).SetTarget(target.GameObject).OnComplete(() => onCmp?.Invoke()).Id;
    }

    // --- UI objects ----------------------------------------------------------------------------------------

    public static int MoveUIObj(GObject? obj, Vector3 from, Vector3 to, float time, Ease ease, Action? cmp)
    {
        if (obj is null)
        {
            return -1;
        }

        // Z is interpolated but not used.
        return Tweens.To(from, to, time, v => obj.SetXY(v.X, v.Y)).SetEase(ease).SetTarget(obj)
            .OnComplete(() => cmp?.Invoke()).Id;
    }

    /// <summary>
    /// uiPos must be in the parent space of obj, as it is mixed with XY. The control point lies 0.2
    /// to 0.35 of the way along, then shifts up to 200 sideways.
    /// </summary>
    public static int MoveUIBezier(GObject? obj, Vector2 uiPos, float xSpeed, Ease ease, Action? onCmp)
    {
        if (obj is null)
        {
            return -1;
        }

        Vector2 p0 = obj.XY, p2 = uiPos;
        float f = Rand.Range(40, 70) * 0.005f;
        Vector2 p1 = p0 + ((p2 - p0) * f);
        p1.X += Rand.Range(-200f, 200f);
        float time = MathF.Max(0.1f, Vector2.Distance(p0, p2) / MathF.Max(1e-4f, xSpeed));
        return Tweens.To(0f, 1f, time, k =>
        {
            // The ease bends the curve parameter, so it changes the pace along the path and not
            // its shape.
            float e = Easing.Evaluate(ease, k);
            Vector2 p = Quad(p0, p1, p2, e);
            obj.SetXY(p.X, p.Y);
        }).SetTarget(obj).OnComplete(() => onCmp?.Invoke()).Id;
    }

    public static int MoveUIThreeBezier(GObject? obj, Vector3 targetPos, float xSpeed, float yParam, Action? onCmp)
    {
        if (obj is null)
        {
            Log.Error("MoveUIThreeBezier: obj must not be null");
            return -1;
        }

        Vector2 p0 = obj.XY, p3 = new(targetPos.X, targetPos.Y);
        float s = Rand.Range(0, 100) <= 50 ? -1f : 1f;
        Vector2 p1 = p0 + ((p3 - p0) * (Rand.Range(20, 40) * 0.01f));
        // Replaces X with a point 500 to 800 beside the target; p2 goes to the other side, so the
        // path swings across while Y advances by fractions of the way.
        p1.X = p3.X + (s * Rand.Range(500, 800));
        Vector2 p2 = p0 + ((p3 - p0) * (Rand.Range(50, 90) * 0.01f));
        p2.X = p3.X - (s * Rand.Range(500, 800));
        float time = MathF.Max(0.1f, Vector2.Distance(p0, p3) / MathF.Max(1e-4f, xSpeed));
        return Tweens.To(0f, 1f, time, k =>
        {
            Vector2 p = Cubic(p0, p1, p2, p3, k);
            obj.SetXY(p.X, p.Y);
        }).SetTarget(obj).OnComplete(() => onCmp?.Invoke()).Id;
    }

    /// <summary>
    /// The goal is converted anew on each step because either parent may move. The chase ends
    /// without notice when either object is disposed.
    /// </summary>
    public static int MoveToUIObject(GObject? obj, GObject? toObj, float speed)
    {
        if (obj is null)
        {
            return -1;
        }

        return Endless(obj, t =>
        {
            if (obj.IsDisposed || toObj is null || toObj.IsDisposed)
            {
                Tweens.Kill(t.Id);
                return;
            }

            Vector2 goal = ToParentSpace(obj, GlobalOrigin(toObj));
            if (Vector2.Distance(obj.XY, goal) < ArriveDistance)
            {
                Tweens.Kill(t.Id);
                return;
            }

            obj.XY = MoveTowards(obj.XY, goal, speed * Time.DeltaTime);
        }).Id;
    }

    /// <summary>
    /// Flies at constant speed while the goal stays put. Once the goal has moved, it eases off
    /// slightly until delayTime has passed, then accelerates until it catches up. A missing or
    /// disposed goal ends the chase and still calls onCmp, so callers waiting on it go on.
    /// </summary>
    public static int MoveToWorker(GObject? target, GObject? toTrans, float speed, float delayTime, Action? onCmp)
    {
        if (target is null)
        {
            return -1;
        }

        float smoothSpeed = 0.2f;
        Vector2 goalStart = toTrans is null ? Vector2.Zero : GlobalOrigin(toTrans);
        bool following = false, chasing = false;
        float elapsed = 0;
        return Endless(target, t =>
        {
            if (toTrans is null || toTrans.IsDisposed)
            {
                Log.Error("ToTrans can be null");
                Tweens.Kill(t.Id);
                onCmp?.Invoke();
                return;
            }

            Vector2 global = GlobalOrigin(toTrans);
            Vector2 goal = ToParentSpace(target, global);
            float dt = Time.DeltaTime;
            // This switch is one-way: a goal that returns to its starting point is still treated
            // as moving.
            if (!following && Vector2.Distance(global, goalStart) > 1f)
            {
                following = true;
            }

            if (!following)
            {
                target.XY = MoveTowards(target.XY, goal, speed * dt);
                if (Vector2.Distance(target.XY, goal) <= 1f)
                {
                    Tweens.Kill(t.Id);
                    onCmp?.Invoke();
                }

                return;
            }

            elapsed += dt;
            float dist = Vector2.Distance(target.XY, goal);
            if (dist <= 1f)
            {
                Tweens.Kill(t.Id);
                onCmp?.Invoke();
                return;
            }

            // The bonus grows by 0.8 per step and is not reset, so after 10 such steps it is 8.2.
            // A gap above 300 speeds up the object even before delayTime has run out.
            if (chasing || dist > 300f)
            {
                smoothSpeed += 0.8f;
                target.XY = MoveTowards(target.XY, goal, (speed + smoothSpeed) * dt);
            }
            else
            {
                if (speed > 10f)
                {
                    speed -= 0.005f;
                }

                if (elapsed > delayTime || dist <= 0.1f)
                {
                    chasing = true;
                }

                target.XY = MoveTowards(target.XY, goal, speed * dt);
            }
        }).Id;
    }

    // --- curves --------------------------------------------------------------------------------------------

    private static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        // Lands exactly on the goal when the step covers the gap, so it cannot overshoot; the
        // tiny-length test avoids dividing by zero. From (0,0) to (3,4) with a step of 1 gives
        // (0.6, 0.8).
        Vector2 d = to - from;
        float len = d.Length();
        return len <= maxStep || len < 1e-6f ? to : from + (d / len * maxStep);
    }

    /// <summary>
    /// The weights add up to 1; at t = 0.5 they are 0.25, 0.5 and 0.25, so p1 pulls the curve
    /// without being touched.
    /// </summary>
    private static Vector2 Quad(Vector2 p0, Vector2 p1, Vector2 p2, float t)
    {
        float u = 1 - t;
        return (u * u * p0) + (2 * t * u * p1) + (t * t * p2);
    }

    private static Vector3 Quad(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float u = 1 - t;
        return (u * u * p0) + (2 * t * u * p1) + (t * t * p2);
    }

    /// <summary>
    /// Starts at p0 and ends at p3; at t = 0.5 the weights are 0.125, 0.375, 0.375 and 0.125.
    /// </summary>
    private static Vector2 Cubic(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float u = 1 - t;
        return (u * u * u * p0) + (3 * t * u * u * p1) + (3 * t * t * u * p2) + (t * t * t * p3);
    }

    private static Vector3 Cubic(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1 - t;
        return (u * u * u * p0) + (3 * t * u * u * p1) + (3 * t * t * u * p2) + (t * t * t * p3);
    }
}
