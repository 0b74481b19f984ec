using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The main camera's follow modes: behind the truck along the road, close side views, chase views, a static
/// road point and the fixed views of the slot machine and the coin pusher.
/// </summary>
public class CameraCtr : MonoBehaviour
{
    public enum FollowType
    {
        Normal = 0,
        NearDownLeft = 1,
        NearDownRight = 2,
        ThirdFollow = 3,
        ThirdFollowRot = 4,
        Static = 5,
        Slot = 6,
        PushCoin = 7,
    }

    // Look-at height above the truck in the road views.
    private const float LookHeight = 6f;

    // The swing to a fixed view (the arrival beside the end station's yard): quick, so that the camera is there
    // before the truck reaches the gantry, and eased, so that it never jumps.
    private const float StaticSwingRate = 2.2f;

    public static CameraCtr? Instance;

    public Vector3 normalOffset = new(14.2f, 20.84f, -32.66f);
    public float thirdFollowAngle = 30f;
    [NonSerialized] public FollowType followType = FollowType.Normal;
    [NonSerialized] public Vector3 roadForward = Vector3.UnitZ;
    [NonSerialized] public Transform? staticLookAtPos;
    [NonSerialized] public Vector3 initForward;
    [NonSerialized] public Car? target;
    [NonSerialized] public int orginCulingMask;
    [NonSerialized] public Camera? cam;

    private Vector3 _shakeOffset;
    private float _shakeAmplitude, _shakeSeconds, _shakeLeft;

    static CameraCtr()
    {
        Runtime.RegisterReset(() => Instance = null);
    }

    protected override void Awake()
    {
        Instance = this;
        cam = GetComponent<Camera>();
        initForward = Transform.Forward;
        orginCulingMask = cam?.CullingMask ?? -1;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void SetFollowType(FollowType t, bool quickChange)
    {
        followType = t;
        Car? car = DriveScene.Current.Truck;
        if (!quickChange || car is null)
        {
            return;
        }

        if (car.curRoadInfo is { } road)
        {
            roadForward = road.cameraForward;
        }

        Vector3 p = car.Transform.Position;
        Transform.Position = p + Vector3.Transform(normalOffset, RoadYaw());
        Transform.LookAt(p + (Vector3.UnitY * LookHeight));
    }

    public void SetRoadForward(Vector3 vec, Transform? staticLookAtPos)
    {
        roadForward = vec;
        this.staticLookAtPos = staticLookAtPos;
    }

    public void ResetCullingMask() => SetCullingMask(orginCulingMask);

    public void SetPushCoinCullingMask() => SetCullingMask(LayerMask.GetMask("pushCoin"));

    public void SetCullingMask(int cullingMask)
    {
        if (cam is not null)
        {
            cam.CullingMask = cullingMask;
        }
    }

    protected override void LateUpdate()
    {
        // The shake is an offset on top of the follow pose: take last frame's off first so it never drifts.
        Transform.Position -= _shakeOffset;
        _shakeOffset = Vector3.Zero;
        Follow(Time.DeltaTime);
        if (_shakeLeft > 0f)
        {
            _shakeLeft = MathF.Max(0f, _shakeLeft - Time.UnscaledDeltaTime);
            _shakeOffset = ShakeOffset(_shakeAmplitude, _shakeLeft / _shakeSeconds, Time.UnscaledTime);
            Transform.Position += _shakeOffset;
        }
    }

    /// <summary>Shakes the view for <paramref name="seconds"/> of real time, fading out (an impact).</summary>
    public void Shake(float amplitude, float seconds)
    {
        if (seconds <= 0f || amplitude <= 0f)
        {
            return;
        }

        _shakeAmplitude = amplitude;
        _shakeSeconds = seconds;
        _shakeLeft = seconds;
    }

    /// <summary>True while a shake is playing.</summary>
    public bool Shaking => _shakeLeft > 0f;

    /// <summary>
    /// After a continue the new truck waits at the rebirth point: glide to the road view of that piece instead
    /// of keeping the close view of the crash or snapping.
    /// </summary>
    public void FollowAfterRebirth(Vector3 pieceForward)
    {
        followType = FollowType.Normal;
        if (pieceForward.LengthSquared() > 1e-8f)
        {
            roadForward = pieceForward;
        }
    }

    /// <summary>The shake offset: two detuned sines per axis, scaled by what is left of the shake squared.</summary>
    internal static Vector3 ShakeOffset(float amplitude, float left, float time)
    {
        float a = amplitude * left * left;
        return new Vector3(
            a * ((0.7f * MathF.Sin(time * 61f)) + (0.3f * MathF.Sin(time * 97f))),
            a * ((0.7f * MathF.Sin((time * 53f) + 1.3f)) + (0.3f * MathF.Sin(time * 89f))),
            a * 0.5f * MathF.Sin((time * 71f) + 2.1f));
    }

    /// <summary>One frame of following with the given frame time.</summary>
    internal void Follow(float frameTime)
    {
        target = DriveScene.Current.Truck;
        if (target is null)
        {
            return;
        }

        Vector3 p = target.Transform.Position;
        Quaternion q = target.targetQua;
        Vector3 qf = Vector3.Transform(Vector3.UnitZ, q), qu = Vector3.Transform(Vector3.UnitY, q), qr = Vector3.Transform(Vector3.UnitX, q);
        float k = 2f * frameTime;
        Transform cam = Transform;
        switch (followType)
        {
            case FollowType.Normal:
            {
                Vector3 goal = p + Vector3.Transform(normalOffset, RoadYaw());
                cam.Position = Vector3.Lerp(cam.Position, goal, MathUtil.Clamp01(1.3f * k));
                Turn(p + (Vector3.UnitY * LookHeight) - cam.Position, Vector3.UnitY, 4f * k);
                break;
            }

            case FollowType.NearDownLeft:
            case FollowType.NearDownRight:
            {
                float side = followType == FollowType.NearDownLeft ? -4f : 4f;
                cam.Position = SlerpVector(cam.Position, p - (25f * qf) + (12f * qu) + (side * qr), 0.8f * k);
                Turn(p - cam.Position, Vector3.UnitY, k);
                break;
            }

            case FollowType.ThirdFollow:
                cam.Position = SlerpVector(cam.Position, p - (25f * qf) + (18f * Vector3.UnitY), 2.1f * k);
                Turn(p - cam.Position, Vector3.UnitY, 3f * k);
                break;

            case FollowType.ThirdFollowRot:
                cam.Position = SlerpVector(cam.Position, p - (24f * qf) + (10f * qu), 2.1f * k);
                Turn(p - cam.Position, qu, 5f * k);
                break;

            case FollowType.Static:
                if (staticLookAtPos is not null)
                {
                    cam.Position = SlerpVector(cam.Position, staticLookAtPos.Position, StaticSwingRate * k);
                    Turn(p - cam.Position, Vector3.UnitY, 5f * k);
                }

                break;

            case FollowType.Slot:
            case FollowType.PushCoin:
                if (staticLookAtPos is not null)
                {
                    float rk = followType == FollowType.Slot ? 5f * k : k;
                    cam.Rotation = Quaternion.Slerp(cam.Rotation, staticLookAtPos.Rotation, MathUtil.Clamp01(rk));
                    cam.Position = SlerpVector(cam.Position, staticLookAtPos.Position, 2.3f * k);
                }

                break;
        }
    }

    private Quaternion RoadYaw()
    {
        Vector3 f = roadForward;
        f.Y = 0f;
        if (f.LengthSquared() < 1e-8f)
        {
            return Quaternion.Identity;
        }

        float yaw = MathUtil.SignedAngle(Vector3.UnitZ, f, Vector3.UnitY);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
    }

    private void Turn(Vector3 look, Vector3 up, float fraction)
    {
        if (look.LengthSquared() < 1e-8f)
        {
            return;
        }

        Quaternion r0 = Transform.Rotation;
        Quaternion aimed = MathUtil.LookRotation(look, up);
        Transform.Rotation = Quaternion.Slerp(r0, aimed, MathUtil.Clamp01(fraction));
    }

    /// <summary>
    /// Spherical interpolation of two vectors about the origin: the direction turns by the fraction of the angle
    /// between them and the length goes linearly. Fractions above 1 act as 1.
    /// </summary>
    internal static Vector3 SlerpVector(Vector3 a, Vector3 b, float t)
    {
        t = MathUtil.Clamp01(t);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f)
        {
            return Vector3.Lerp(a, b, t);
        }

        Vector3 da = a / la, db = b / lb;
        float dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        float angle = MathF.Acos(dot);
        float len = la + ((lb - la) * t);
        if (angle < 1e-5f)
        {
            return Vector3.Lerp(da, db, t) * len;
        }

        Vector3 axis = Vector3.Cross(da, db);
        if (axis.LengthSquared() < 1e-12f)
        {
            axis = Vector3.Cross(da, MathF.Abs(da.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }

        axis = Vector3.Normalize(axis);
        Vector3 dir = Vector3.Transform(da, Quaternion.CreateFromAxisAngle(axis, angle * t));
        return dir * len;
    }
}
