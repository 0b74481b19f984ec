using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Where a continuous gesture is: its first report, the reports while it lasts, its last report.</summary>
public enum GesturePhase
{
    Started,
    Updated,
    Ended,
}

/// <summary>Screen distances in centimetres, from the display's density.</summary>
public static class ScreenUnits
{
    /// <summary>Density assumed when the display does not report one (a common desktop monitor).</summary>
    public const float DefaultDpi = 96f;

    private const float CmPerInch = 2.54f;

    /// <summary>The display's density, or <see cref="DefaultDpi"/> when it is unknown or absurd.</summary>
    public static float Dpi => Screen.Dpi is > 20f and < 2000f ? Screen.Dpi : DefaultDpi;

    public static float PixelsToCm(float pixels) => pixels / Dpi * CmPerInch;

    public static Vector2 PixelsToCm(Vector2 pixels) => pixels / Dpi * CmPerInch;

    public static float CmToPixels(float cm) => cm / CmPerInch * Dpi;
}

/// <summary>What every recognised gesture reports. One instance per recogniser is reused for every report.</summary>
public abstract class Gesture
{
    public GesturePhase Phase { get; internal set; }

    /// <summary>Pointer position of the report (pixels, bottom-left origin).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Pointer position where the touch began.</summary>
    public Vector2 StartPosition { get; internal set; }

    /// <summary>The touch began over a UI object.</summary>
    public bool StartedOverUI { get; internal set; }

    /// <summary>Seconds since the touch began.</summary>
    public float ElapsedTime { get; internal set; }
}

/// <summary>A press that moved past the drag threshold, followed until release.</summary>
public sealed class DragGesture : Gesture
{
    /// <summary>Movement since the previous report, in pixels.</summary>
    public Vector2 DeltaMove { get; internal set; }

    /// <summary>Movement since the drag started, in pixels.</summary>
    public Vector2 TotalMove { get; internal set; }

    /// <summary>Movement since the previous report, in centimetres on the screen.</summary>
    public Vector2 DeltaMoveCm => ScreenUnits.PixelsToCm(DeltaMove);
}

/// <summary>Two-finger spread, or the mouse wheel on the desktop.</summary>
public sealed class PinchGesture : Gesture
{
    /// <summary>Change of the finger gap since the previous report (wheel notches on the desktop).</summary>
    public float Delta { get; internal set; }
}

/// <summary>A short press that hardly moved.</summary>
public sealed class TapGesture : Gesture
{
}

/// <summary>A quick flick.</summary>
public sealed class SwipeGesture : Gesture
{
    /// <summary>Movement from press to release, in pixels.</summary>
    public Vector2 Move { get; internal set; }

    /// <summary>Average speed of the flick in centimetres per second.</summary>
    public float VelocityCm { get; internal set; }
}

/// <summary>A press held in place.</summary>
public sealed class LongPressGesture : Gesture
{
}

/// <summary>
/// One recogniser of the gesture model: watches the primary pointer every frame and reports its gesture to
/// <see cref="OnGesture"/>. Thresholds are authored on the model.
/// </summary>
public abstract class GestureRecognizer<T> : MonoBehaviour
    where T : Gesture, new()
{
    [NonSerialized] private readonly T _gesture = new();
    [NonSerialized] private bool _down;
    [NonSerialized] private Vector2 _last;

    /// <summary>Receives every report; the gesture object is reused between reports.</summary>
    [NonSerialized] public Action<T>? OnGesture;

    protected T Current => _gesture;

    protected bool IsDown => _down;

    protected override void Update()
    {
        bool down = Input.GetMouseButton(0);
        Vector2 pos = Input.MousePosition;
        float dt = Time.UnscaledDeltaTime;
        Process(down, pos, dt);
    }

    /// <summary>Feeds one pointer sample (also used by tests and tools).</summary>
    public void Process(bool down, Vector2 pos, float dt)
    {
        if (down && !_down)
        {
            _down = true;
            _gesture.StartPosition = pos;
            _gesture.Position = pos;
            _gesture.ElapsedTime = 0f;
            _gesture.StartedOverUI = InputManager.Singleton.IsTouchUI();
            _last = pos;
            OnPress(pos);
        }
        else if (down)
        {
            _gesture.ElapsedTime += dt;
            OnHold(pos, pos - _last, dt);
            _last = pos;
        }
        else if (_down)
        {
            _down = false;
            OnRelease(pos);
        }
        else
        {
            OnIdle(dt);
        }
    }

    protected virtual void OnPress(Vector2 pos)
    {
    }

    protected virtual void OnHold(Vector2 pos, Vector2 delta, float dt)
    {
    }

    protected virtual void OnRelease(Vector2 pos)
    {
    }

    protected virtual void OnIdle(float dt)
    {
    }

    protected void Report(GesturePhase phase, Vector2 pos)
    {
        _gesture.Phase = phase;
        _gesture.Position = pos;
        OnGesture?.Invoke(_gesture);
    }

    protected static float Cm(Vector2 pixels) => ScreenUnits.PixelsToCm(pixels.Length());
}

/// <summary>A drag starts once the pointer moved <see cref="startDistanceCm"/> from the press.</summary>
public sealed class DragRecognizer : GestureRecognizer<DragGesture>
{
    public float startDistanceCm = 0.15f;

    [NonSerialized] private bool _dragging;

    protected override void OnHold(Vector2 pos, Vector2 delta, float dt)
    {
        DragGesture g = Current;
        if (!_dragging)
        {
            if (Cm(pos - g.StartPosition) < startDistanceCm)
            {
                return;
            }

            _dragging = true;
            g.DeltaMove = pos - g.StartPosition;
            g.TotalMove = g.DeltaMove;
            Report(GesturePhase.Started, pos);
            return;
        }

        g.DeltaMove = delta;
        g.TotalMove = pos - g.StartPosition;
        Report(GesturePhase.Updated, pos);
    }

    protected override void OnRelease(Vector2 pos)
    {
        if (!_dragging)
        {
            return;
        }

        _dragging = false;
        DragGesture g = Current;
        g.DeltaMove = Vector2.Zero;
        g.TotalMove = pos - g.StartPosition;
        Report(GesturePhase.Ended, pos);
    }
}

/// <summary>A press released within <see cref="maxDuration"/> without moving more than <see cref="maxMoveCm"/>.</summary>
public sealed class TapRecognizer : GestureRecognizer<TapGesture>
{
    public float maxDuration = 0.3f;
    public float maxMoveCm = 0.3f;

    protected override void OnRelease(Vector2 pos)
    {
        if (Current.ElapsedTime <= maxDuration && Cm(pos - Current.StartPosition) <= maxMoveCm)
        {
            Report(GesturePhase.Ended, pos);
        }
    }
}

/// <summary>A press held for <see cref="duration"/> without moving more than <see cref="maxMoveCm"/>; reported once.</summary>
public sealed class LongPressRecognizer : GestureRecognizer<LongPressGesture>
{
    public float duration = 0.8f;
    public float maxMoveCm = 0.3f;

    [NonSerialized] private bool _moved;
    [NonSerialized] private bool _reported;

    protected override void OnPress(Vector2 pos)
    {
        _moved = false;
        _reported = false;
    }

    protected override void OnHold(Vector2 pos, Vector2 delta, float dt)
    {
        if (_reported || _moved)
        {
            return;
        }

        if (Cm(pos - Current.StartPosition) > maxMoveCm)
        {
            _moved = true;
            return;
        }

        if (Current.ElapsedTime >= duration)
        {
            _reported = true;
            Report(GesturePhase.Ended, pos);
        }
    }
}

/// <summary>A release after moving at least <see cref="minDistanceCm"/> within <see cref="maxDuration"/>.</summary>
public sealed class SwipeRecognizer : GestureRecognizer<SwipeGesture>
{
    public float minDistanceCm = 1f;
    public float maxDuration = 0.4f;

    protected override void OnRelease(Vector2 pos)
    {
        SwipeGesture g = Current;
        Vector2 move = pos - g.StartPosition;
        float cm = Cm(move);
        if (cm < minDistanceCm || g.ElapsedTime > maxDuration)
        {
            return;
        }

        g.Move = move;
        g.VelocityCm = cm / MathF.Max(g.ElapsedTime, 1e-3f);
        Report(GesturePhase.Ended, pos);
    }
}

/// <summary>
/// Pinch from the mouse wheel (the desktop has one pointer): wheel turns start or continue a pinch, which ends
/// <see cref="endDelay"/> seconds after the last turn.
/// </summary>
public sealed class PinchRecognizer : GestureRecognizer<PinchGesture>
{
    public float endDelay = 0.2f;

    [NonSerialized] private bool _pinching;
    [NonSerialized] private float _quiet;

    protected override void Update()
    {
        float wheel = Input.MouseScroll;
        ProcessWheel(wheel, Input.MousePosition, Time.UnscaledDeltaTime);
    }

    /// <summary>Feeds one frame of wheel movement.</summary>
    public void ProcessWheel(float wheel, Vector2 pos, float dt)
    {
        PinchGesture g = Current;
        if (wheel != 0f)
        {
            _quiet = 0f;
            g.Delta = wheel;
            if (!_pinching)
            {
                _pinching = true;
                g.StartPosition = pos;
                g.ElapsedTime = 0f;
                g.StartedOverUI = InputManager.Singleton.IsTouchUI();
                Report(GesturePhase.Started, pos);
            }

            g.ElapsedTime += dt;
            Report(GesturePhase.Updated, pos);
            return;
        }

        if (!_pinching)
        {
            return;
        }

        _quiet += dt;
        if (_quiet >= endDelay)
        {
            _pinching = false;
            g.Delta = 0f;
            Report(GesturePhase.Ended, pos);
        }
    }
}
