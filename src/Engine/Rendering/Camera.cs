using System.Numerics;

namespace SteadyHaul.Engine;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth: the background colour fills the view.</summary>
    SolidColor,

    /// <summary>Depth only: draws over what earlier cameras drew.</summary>
    Depth,

    /// <summary>Nothing is cleared.</summary>
    Nothing,
}

/// <summary>
/// A view of the scene. Looks along its transform's forward (+Z) with up along the transform's up; screen
/// positions are pixels with the origin at the bottom left, viewport positions are 0..1 from the bottom left,
/// and the z of a screen or viewport point is the distance in front of the camera along its forward axis.
/// Cameras draw in <see cref="Depth"/> order (render-texture cameras first); each draws only the layers in
/// its <see cref="CullingMask"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag of the camera that <see cref="Main"/> answers.</summary>
    public const string MainCameraTag = "MainCamera";

    private static readonly LiveSet<Camera> Live = new(static c => c._liveIndex, static (c, i) => c._liveIndex = i);

    [NonSerialized]
    private int _liveIndex = -1;

    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;
    private float _orthoSize = 5f;
    private float? _aspect;

    static Camera()
    {
        Runtime.RegisterReset(Live.Clear, 900);
    }

    /// <summary>Every enabled camera on a live object (unordered; the backend sorts by depth).</summary>
    public static LiveSet<Camera> All => Live;

    /// <summary>The enabled camera tagged "MainCamera" (lowest depth first), or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (Camera c in Live.Items)
            {
                if (!c.CompareTag(MainCameraTag))
                {
                    continue;
                }

                if (best is null || c.Depth < best.Depth || (c.Depth == best.Depth && c.InstanceId < best.InstanceId))
                {
                    best = c;
                }
            }

            return best;
        }
    }

    public Color BackgroundColor { get; set; } = new(0.53f, 0.78f, 0.95f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Layers this camera draws (bit i = layer i).</summary>
    public int CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 1e-3f, 179f);
    }

    public float NearClipPlane
    {
        get => _near;
        set => _near = MathF.Max(1e-4f, value);
    }

    /// <summary>Far plane distance; always at least a little beyond the near plane.</summary>
    public float FarClipPlane
    {
        get => MathF.Max(_far, _near + 1e-3f);
        set => _far = value;
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units (orthographic cameras).</summary>
    public float OrthographicSize
    {
        get => _orthoSize;
        set => _orthoSize = MathF.Max(1e-4f, value);
    }

    /// <summary>Draw order among cameras: lower first.</summary>
    public float Depth { get; set; }

    /// <summary>Draw into this texture instead of the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Width of what the camera draws into, in pixels.</summary>
    public int PixelWidth => TargetTexture is { } t ? t.Width : Math.Max(1, Screen.Width);

    /// <summary>Height of what the camera draws into, in pixels.</summary>
    public int PixelHeight => TargetTexture is { } t ? t.Height : Math.Max(1, Screen.Height);

    /// <summary>Width over height; follows the target unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? ((float)PixelWidth / PixelHeight);
        set => _aspect = value > 0 ? value : null;
    }

    /// <summary>Drops a set <see cref="Aspect"/> so it follows the target again.</summary>
    public void ResetAspect() => _aspect = null;

    /// <summary>World to camera space (x right, y up, z forward), ignoring scale; row-vector convention.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Transform t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        }
    }

    /// <summary>Camera to world space, ignoring scale.</summary>
    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            Transform t = Transform;
            return Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        }
    }

    /// <summary>
    /// Camera space to clip space (row-vector convention): w is the forward distance for a perspective camera,
    /// and x/w, y/w, z/w lie in -1..1 inside the view (z from the near to the far plane).
    /// </summary>
    public Matrix4x4 ProjectionMatrix => Orthographic
        ? OrthographicProjection(OrthographicSize, Aspect, NearClipPlane, FarClipPlane)
        : PerspectiveProjection(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    /// <summary>A left-handed perspective projection (looks along +Z), NDC depth -1..1.</summary>
    public static Matrix4x4 PerspectiveProjection(float fovDegrees, float aspect, float near, float far)
    {
        float sy = 1f / MathF.Tan(fovDegrees * MathUtil.Deg2Rad * 0.5f);
        float sx = sy / aspect;
        float a = (far + near) / (far - near);
        float b = -2f * far * near / (far - near);
        return new Matrix4x4(
            sx, 0, 0, 0,
            0, sy, 0, 0,
            0, 0, a, 1,
            0, 0, b, 0);
    }

    /// <summary>A left-handed orthographic projection (looks along +Z), NDC depth -1..1.</summary>
    public static Matrix4x4 OrthographicProjection(float halfHeight, float aspect, float near, float far)
    {
        float sy = 1f / halfHeight;
        float sx = sy / aspect;
        float a = 2f / (far - near);
        float b = -(far + near) / (far - near);
        return new Matrix4x4(
            sx, 0, 0, 0,
            0, sy, 0, 0,
            0, 0, a, 0,
            0, 0, b, 1);
    }

    /// <summary>Pixel position of a world point (bottom-left origin); z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>Viewport position (0..1 from the bottom left) of a world point; z is its distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 c = Vector3.Transform(world, WorldToCameraMatrix);
        Vector4 clip = Vector4.Transform(new Vector4(c, 1f), ProjectionMatrix);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-7f)
        {
            w = w < 0 ? -1e-7f : 1e-7f;
        }

        return new Vector3(((clip.X / w) + 1f) * 0.5f, ((clip.Y / w) + 1f) * 0.5f, c.Z);
    }

    /// <summary>The world point at a viewport position, <c>viewport.Z</c> units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Vector3 c = ViewportToCameraPoint(viewport.X, viewport.Y, viewport.Z);
        return Vector3.Transform(c, CameraToWorldMatrix);
    }

    /// <summary>The world point at a pixel position, <c>screen.Z</c> units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
        => ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The ray from the near plane through a pixel (bottom-left origin), for picking.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        Vector3 origin = ViewportToWorldPoint(viewport with { Z = NearClipPlane });
        Vector3 dir = Orthographic ? Transform.Forward : origin - Transform.Position;
        return new Ray(origin, dir);
    }

    private Vector3 ViewportToCameraPoint(float vx, float vy, float distance)
    {
        float nx = (vx * 2f) - 1f, ny = (vy * 2f) - 1f;
        if (Orthographic)
        {
            return new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, distance);
        }

        float ty = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        return new Vector3(nx * distance * ty * Aspect, ny * distance * ty, distance);
    }

    internal override void OnEngineActiveChanged(bool live)
    {
        if (live)
        {
            Live.Add(this);
        }
        else
        {
            Live.Remove(this);
        }
    }

    internal override void OnEngineDestroy() => Live.Remove(this);
}
