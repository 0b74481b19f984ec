using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The moving plate of a coin-pusher table: forward by <see cref="frontDis"/>, a short rest, back to the start, a
/// short rest, and again, driven kinematically in the physics step so that it shoves the coins it meets. A stroke
/// ends only when its time is up (within a millisecond) and the plate has passed the stroke's end. Zero stroke
/// times and lengths are guarded: the plate never divides by zero and never wanders off its stroke.
/// </summary>
public class PushBox : MonoBehaviour
{
    public enum State
    {
        Front = 0,
        FrontStop = 1,
        Back = 2,
        BackStop = 3,
    }

    // A stroke ends this much before its time, so that float sums of the step reach it.
    private const float TimeTolerance = 0.001f;

    // Shortest stroke time used for the speed: a zero time would give an endless speed.
    private const float MinStrokeTime = 0.1f;

    public bool isStop;
    public float frontSpeed = 3f;
    public float backSpeed = 3f;
    public float frontTime = 2.23f;
    public float frontStopTime = 0.17f;
    public float backTime = 2.3f;
    public float backStopTime = 0.1f;
    public float frontDis = 4f;
    [NonSerialized] public float timeOffset;
    [NonSerialized] public Vector3 moveDir = Vector3.UnitZ;
    [NonSerialized] public Vector3 edgePos1;
    [NonSerialized] public Vector3 edgePos2;
    [NonSerialized] public Rigidbody? rigbody;

    /// <summary>Called once at the end of the next backward stroke, then cleared.</summary>
    [NonSerialized] public Action? onPushEnd;
    [NonSerialized] public State state = State.BackStop;

    [NonSerialized] private bool _started;

    /// <summary>Shows the plate and lets it run on from where it stopped.</summary>
    public void Play()
    {
        GameObject.SetActive(true);
        isStop = false;
    }

    /// <summary>Freezes the plate in place, in its state and with its time.</summary>
    public void Stop() => isStop = true;

    protected override void Start() => Begin();

    /// <summary>Takes the body and the stroke's ends (once).</summary>
    internal void Begin()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        rigbody = GetComponent<Rigidbody>();
        if (rigbody is not null)
        {
            rigbody.IsKinematic = true;
        }

        edgePos1 = Transform.LocalPosition;
        edgePos2 = edgePos1 + (Vector3.UnitZ * frontDis);
        frontSpeed = frontDis / MathF.Max(frontTime, MinStrokeTime);
        backSpeed = frontDis / MathF.Max(backTime, MinStrokeTime);
        moveDir = Vector3.UnitZ;
        state = State.BackStop;
        timeOffset = 0f;
    }

    protected override void FixedUpdate() => Step(Time.FixedDeltaTime);

    /// <summary>One physics step of the stroke rule.</summary>
    internal void Step(float dt)
    {
        if (isStop)
        {
            return;
        }

        Begin();
        Vector3 p = Transform.LocalPosition;

        // A plate with no stroke length is always at (and so past) both ends. Otherwise a stroke counts as past its
        // end only beyond the end it runs to: a plate that starts a stroke a hair behind its start (where the last
        // stroke left it) and whose time is already up must not turn round there and creep off the other way.
        bool degenerate = Vector3.DistanceSquared(edgePos1, edgePos2) < 1e-12f;
        Vector3 axis = edgePos2 - edgePos1;
        bool pastFront = degenerate || Vector3.Dot(p - edgePos2, axis) > 0f;
        bool pastBack = degenerate || Vector3.Dot(p - edgePos1, axis) < 0f;
        switch (state)
        {
            case State.Front:
                if (timeOffset >= frontTime - TimeTolerance && pastFront)
                {
                    if (!degenerate)
                    {
                        moveDir = Vector3.Normalize(edgePos1 - edgePos2);
                    }

                    state = State.FrontStop;
                    timeOffset = 0f;
                }
                else
                {
                    Move(p, frontSpeed, dt);
                }

                break;
            case State.FrontStop:
                if (timeOffset >= frontStopTime)
                {
                    state = State.Back;
                    timeOffset = 0f;
                }

                break;
            case State.Back:
                if (timeOffset >= backTime - TimeTolerance && pastBack)
                {
                    if (!degenerate)
                    {
                        moveDir = Vector3.Normalize(edgePos2 - edgePos1);
                    }

                    state = State.BackStop;
                    timeOffset = 0f;
                    Action? end = onPushEnd;
                    onPushEnd = null;
                    end?.Invoke();
                }
                else
                {
                    Move(p, backSpeed, dt);
                }

                break;
            case State.BackStop:
                if (timeOffset >= backStopTime)
                {
                    state = State.Front;
                    timeOffset = 0f;
                }

                break;
        }

        timeOffset += dt;
    }

    private void Move(Vector3 p, float speed, float dt)
    {
        if (speed <= 0f || !float.IsFinite(speed))
        {
            return;
        }

        Vector3 target = p + (moveDir * (speed * dt));
        Vector3 world = Transform.Parent is { } parent ? parent.TransformPoint(target) : target;
        if (rigbody is not null && rigbody)
        {
            rigbody.MovePosition(world);
        }
        else
        {
            Transform.Position = world;
        }
    }
}
