using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

public delegate void MouseDownCallback(int id, Vector2 mousePos);

public delegate void MouseUpCallback(int id, Vector2 mousePos);

public delegate void MouseCallback(int id, Vector2 mousePos, float xAxisValue, float yAxisValue, float deltaTime);

public delegate void KeyCallback(Key key);

public delegate void KeyDownCallback(Key key);

public delegate void ZoomCallback(float zoomValue, float deltaTime);

public delegate void OnUITouchCallBack(object uiObj);

public delegate void SceneDragEvent(DragGesture gesture);

public delegate void ScenePinchEvent(PinchGesture gesture);

public delegate void SceneSwipeEvtEvent(SwipeGesture gesture);

public delegate void SceneTapEvent(TapGesture gesture);

public delegate void SceneLongPressEvent(LongPressGesture gesture);

/// <summary>
/// The one place pointer, key and gesture input reaches the scene logic. Polls the pointer and keys once a
/// frame (<see cref="HandleInput"/>), forwards the gesture recogniser's reports, and answers whether the touch is
/// on the UI. Desktop extras: the space bar holds like the primary pointer and the left/right arrow keys drag.
/// </summary>
public sealed partial class InputManager : SingletonTemplate<InputManager>
{
    /// <summary>Resource path of the gesture recogniser model.</summary>
    public const string GestureModelPath = "Input/GestureRecognizers";

    // Unity-style pointer axes: pixels of movement times this.
    private const float MouseAxisScale = 0.1f;

    // Pinch zoom: gap change per unit of zoom, and the clamp of one report.
    private const float ZoomPixelsPerUnit = 100f;
    private const float ZoomClamp = 0.3f;

    // A pinch keeps drags back this long after it ends.
    private const float PinchEndHold = 0.15f;

    // Arrow keys shift like a drag of this speed.
    private const float ArrowDragCmPerSecond = 1.2f;

    public bool isInit;
    public readonly HandlerList<MouseDownCallback> onMouseDown = new();
    public readonly HandlerList<MouseCallback> onMouse = new();
    public readonly HandlerList<MouseUpCallback> onMouseUp = new();
    public readonly HandlerList<KeyCallback> onKey = new();
    public readonly HandlerList<KeyDownCallback> onKeyDown = new();
    public readonly HandlerList<ZoomCallback> onZoom = new();
    public readonly HandlerList<SceneDragEvent> drapEvt = new();
    public readonly HandlerList<SceneDragEvent> drapStartEvt = new();
    public readonly HandlerList<SceneDragEvent> drapEndEvt = new();
    public readonly HandlerList<ScenePinchEvent> pinchEvt = new();
    public readonly HandlerList<SceneSwipeEvtEvent> swipeEvt = new();
    public readonly HandlerList<SceneTapEvent> tapEvt = new();
    public readonly HandlerList<SceneLongPressEvent> longPressEvt = new();
    public bool isDrap;
    public bool isPinch;
    public bool isPinchBeginOnUI;
    public Key[]? keyList;
    public Vector2 touch0;
    public Vector2 touch1;
    public float newDistance;
    public float oldDistance;
    public float scrollValue;
    public readonly List<string> uiNameKeyWords = [];
    public readonly List<HandlerList<OnUITouchCallBack>> uiTouchCallBacks = [];
    public bool RegisterUITouch;
    public object? uiFollowObj;
    public object? OldTouchObj;

    private GameObject? _gestureModel;
    private readonly Action _stageTouchBegin;
    private readonly Action _stageTouchMove;
    private int _pinchEndCall = -1;

    // Desktop keys
    private bool _keyPointer;
    private bool _spaceHeld;
    private int _arrowDragDir;
    private readonly DragGesture _keyDrag = new();

    public InputManager()
    {
        drapEvt.Add(static _ => { });
        drapStartEvt.Add(static _ => { });
        drapEndEvt.Add(static _ => { });
        pinchEvt.Add(static _ => { });
        swipeEvt.Add(static _ => { });
        tapEvt.Add(static _ => { });
        longPressEvt.Add(static _ => { });
        _stageTouchBegin = OnStageTouchBegin;
        _stageTouchMove = OnStageTouchMove;
    }

    /// <summary>Marks the hub ready and instantiates the gesture recogniser model, subscribing to each recogniser it carries.</summary>
    public void Init()
    {
        isInit = true;
        if (!Resources.HasPrefab(GestureModelPath))
        {
            Resources.RegisterPrefab(GestureModelPath, BuildGestureModel);
        }

        _gestureModel = ResHelper.InstantiateResourcesModel(GestureModelPath);
        if (_gestureModel is null)
        {
            return;
        }

        EngineObject.DontDestroyOnLoad(_gestureModel);
        if (_gestureModel.GetComponent<DragRecognizer>() is { } drag)
        {
            drag.OnGesture = OnDrag;
        }

        if (_gestureModel.GetComponent<PinchRecognizer>() is { } pinch)
        {
            pinch.OnGesture = OnPinch;
        }

        if (_gestureModel.GetComponent<TapRecognizer>() is { } tap)
        {
            tap.OnGesture = OnTap;
        }

        if (_gestureModel.GetComponent<LongPressRecognizer>() is { } longPress)
        {
            longPress.OnGesture = OnLongPress;
        }

        if (_gestureModel.GetComponent<SwipeRecognizer>() is { } swipe)
        {
            swipe.OnGesture = OnSwipe;
        }
    }

    /// <summary>The default gesture model: one recogniser of each kind with the game's thresholds.</summary>
    internal static GameObject BuildGestureModel()
    {
        var go = new GameObject("GestureRecognizers");
        go.AddComponent<DragRecognizer>();
        go.AddComponent<PinchRecognizer>();
        go.AddComponent<TapRecognizer>();
        go.AddComponent<LongPressRecognizer>();
        go.AddComponent<SwipeRecognizer>();
        return go;
    }

    /// <summary>Polls pointer, zoom and keys; called once per frame.</summary>
    public void HandleInput(float deltaTime)
    {
        if (!isInit)
        {
            return;
        }

        keyList ??= Enum.GetValues<Key>();
        Vector2 pos = Input.MousePosition;

        HandleMouse(pos, deltaTime);
        if (onZoom.Count > 0)
        {
            HandleZoom(deltaTime);
        }

        HandleKeys(keyList);
        HandleDesktopKeys(pos, deltaTime);
    }

    /// <summary>The mouse buttons held, pressed and released this frame, to their handlers.</summary>
    private void HandleMouse(Vector2 pos, float deltaTime)
    {
        if (onMouse.Count > 0)
        {
            Vector2 axis = Input.MouseDelta * MouseAxisScale;
            for (int b = 0; b < 3; b++)
            {
                if (Input.GetMouseButton(b))
                {
                    foreach (MouseCallback h in onMouse.Items)
                    {
                        h(b, pos, axis.X, axis.Y, deltaTime);
                    }
                }
            }
        }

        // A press off the UI reaches the 3D object under the pointer (the machine's buttons, for one).
        if (Input.GetMouseButtonDown(0) && !IsTouchUI())
        {
            ColliderClick.Deliver(Camera.Main, pos);
        }

        if (onMouseDown.Count > 0)
        {
            for (int b = 0; b < 3; b++)
            {
                if (Input.GetMouseButtonDown(b))
                {
                    CallMouseDown(b, pos);
                }
            }
        }

        if (onMouseUp.Count > 0)
        {
            for (int b = 0; b < 3; b++)
            {
                if (Input.GetMouseButtonUp(b))
                {
                    CallMouseUp(b, pos);
                }
            }
        }
    }

    /// <summary>The keys pressed and held this frame, to their handlers.</summary>
    private void HandleKeys(Key[] keys)
    {
        if (onKeyDown.Count > 0)
        {
            foreach (Key k in keys)
            {
                if (k != Key.None && Input.GetKeyDown(k))
                {
                    foreach (KeyDownCallback h in onKeyDown.Items)
                    {
                        h(k);
                    }
                }
            }
        }

        if (onKey.Count > 0)
        {
            foreach (Key k in keys)
            {
                if (k != Key.None && Input.GetKey(k))
                {
                    foreach (KeyCallback h in onKey.Items)
                    {
                        h(k);
                    }
                }
            }
        }
    }

    private void HandleZoom(float deltaTime)
    {
        // The desktop pointer is a single touch; two-finger zoom only happens on a touch screen backend.
        if (Input.TouchCount == 2)
        {
            Vector2 a = touch0, b = touch1;
            touch0 = Input.MousePosition;
            touch1 = Input.MousePosition;
            if (a != touch0 || b != touch1)
            {
                newDistance = Vector2.Distance(touch0, touch1);
                scrollValue = Math.Clamp((newDistance - oldDistance) / ZoomPixelsPerUnit, -ZoomClamp, ZoomClamp);
                oldDistance = newDistance;
            }
        }
        else
        {
            newDistance = 0f;
            oldDistance = 0f;
        }

        foreach (ZoomCallback h in onZoom.Items)
        {
            h(scrollValue, deltaTime);
        }
    }

    private void HandleDesktopKeys(Vector2 pos, float deltaTime)
    {
        // Space holds like the primary pointer (never over the UI).
        if (Input.GetKeyDown(Key.Space) && !_spaceHeld)
        {
            _spaceHeld = true;
            _keyPointer = true;
            try
            {
                CallMouseDown(0, pos);
            }
            finally
            {
                _keyPointer = false;
            }
        }
        else if (_spaceHeld && !Input.GetKey(Key.Space))
        {
            _spaceHeld = false;
            if (!Input.GetMouseButton(0))
            {
                CallMouseUp(0, pos);
            }
        }

        // Left and right arrows shift like a sideways drag.
        int dir = (Input.GetKey(Key.Right) ? 1 : 0) - (Input.GetKey(Key.Left) ? 1 : 0);
        if (dir != 0 && _arrowDragDir == 0)
        {
            _arrowDragDir = dir;
            _keyDrag.StartPosition = pos;
            _keyDrag.ElapsedTime = 0f;
            _keyDrag.StartedOverUI = false;
            _keyDrag.TotalMove = Vector2.Zero;
            ReportKeyDrag(GesturePhase.Started, pos, dir, deltaTime);
        }
        else if (dir != 0)
        {
            _arrowDragDir = dir;
            _keyDrag.ElapsedTime += deltaTime;
            ReportKeyDrag(GesturePhase.Updated, pos, dir, deltaTime);
        }
        else if (_arrowDragDir != 0)
        {
            _arrowDragDir = 0;
            _keyDrag.DeltaMove = Vector2.Zero;
            _keyDrag.Phase = GesturePhase.Ended;
            OnDrag(_keyDrag);
        }
    }

    private void ReportKeyDrag(GesturePhase phase, Vector2 pos, int dir, float deltaTime)
    {
        float px = ScreenUnits.CmToPixels(ArrowDragCmPerSecond * deltaTime) * dir;
        _keyDrag.DeltaMove = new Vector2(px, 0f);
        _keyDrag.TotalMove += _keyDrag.DeltaMove;
        _keyDrag.Position = pos;
        _keyDrag.Phase = phase;
        OnDrag(_keyDrag);
    }

    private void CallMouseDown(int id, Vector2 pos)
    {
        foreach (MouseDownCallback h in onMouseDown.Items)
        {
            h(id, pos);
        }
    }

    private void CallMouseUp(int id, Vector2 pos)
    {
        foreach (MouseUpCallback h in onMouseUp.Items)
        {
            h(id, pos);
        }
    }

    /// <summary>True when the current touch is on a UI object (a key standing in for the pointer never is).</summary>
    public bool IsTouchUI() => !_keyPointer && GameContext.Current.Stage.IsTouchOnUI;

    /// <summary>The UI root's current touch target.</summary>
    public object? GetUITouchTarget() => GameContext.Current.Stage.TouchTarget;

    public Vector3 MousePosition()
    {
        Vector2 p = Input.MousePosition;
        return new Vector3(p.X, p.Y, 0f);
    }

    /// <summary>Calls the pointer-down handlers with id 0 as if the primary pointer went down at <paramref name="pos"/>.</summary>
    public void SendMouseDown(Vector2 pos)
    {
        if (onMouseDown.Count == 0)
        {
            Log.Error("onMouseDown is null");
            return;
        }

        CallMouseDown(0, pos);
    }

    public void setPinchFalse() => isPinch = false;

    // ---- gesture forwarding ----

    internal void OnDrag(DragGesture gesture)
    {
        if (gesture.Phase == GesturePhase.Started)
        {
            isDrap = true;
            Run(drapStartEvt, gesture);
        }
        else if (gesture.Phase == GesturePhase.Ended)
        {
            if (isDrap)
            {
                Run(drapEndEvt, gesture);
            }

            isDrap = false;
            return;
        }

        if (isDrap && !isPinch)
        {
            Run(drapEvt, gesture);
        }
    }

    internal void OnPinch(PinchGesture gesture)
    {
        switch (gesture.Phase)
        {
            case GesturePhase.Started:
                isPinchBeginOnUI = false;
                isPinch = true;
                if (_pinchEndCall >= 0)
                {
                    Tweens.Kill(_pinchEndCall, false);
                    _pinchEndCall = -1;
                }

                return;
            case GesturePhase.Ended:
                isPinchBeginOnUI = false;
                _pinchEndCall = Tweens.DelayedCall(PinchEndHold, () =>
                {
                    _pinchEndCall = -1;
                    setPinchFalse();
                }).SetIgnoreTimeScale(true).Id;
                return;
            default:
                if (!isPinchBeginOnUI)
                {
                    isPinch = true;
                    foreach (ScenePinchEvent h in pinchEvt.Items)
                    {
                        h(gesture);
                    }
                }

                return;
        }
    }

    internal void OnTap(TapGesture gesture)
    {
        if (gesture.StartedOverUI || IsTouchUI())
        {
            return;
        }

        foreach (SceneTapEvent h in tapEvt.Items)
        {
            h(gesture);
        }
    }

    internal void OnSwipe(SwipeGesture gesture)
    {
        if (gesture.StartedOverUI || IsTouchUI())
        {
            return;
        }

        foreach (SceneSwipeEvtEvent h in swipeEvt.Items)
        {
            h(gesture);
        }
    }

    internal void OnLongPress(LongPressGesture gesture)
    {
        if (gesture.StartedOverUI || IsTouchUI())
        {
            return;
        }

        foreach (SceneLongPressEvent h in longPressEvt.Items)
        {
            h(gesture);
        }
    }

    private static void Run(HandlerList<SceneDragEvent> list, DragGesture gesture)
    {
        foreach (SceneDragEvent h in list.Items)
        {
            h(gesture);
        }
    }
}
