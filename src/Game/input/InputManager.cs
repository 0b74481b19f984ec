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
/// <remarks>
/// The hub composes its parts: <see cref="InputHandlers"/> (who hears what, and the calls that reach them),
/// <see cref="GestureRouter"/> (the recognisers' reports to the scene handlers), <see cref="DesktopKeys"/> (space
/// and arrows) and <see cref="UITouchRouter"/> (UI keyword handlers and the finger follower). It polls the pointer,
/// the keys and the zoom itself.
/// </remarks>
public sealed partial class InputManager : SingletonTemplate<InputManager>
{
    /// <summary>Resource path of the gesture recogniser model.</summary>
    public const string GestureModelPath = "Input/GestureRecognizers";

    // Unity-style pointer axes: pixels of movement times this.
    private const float MouseAxisScale = 0.1f;

    // Pinch zoom: gap change per unit of zoom, and the clamp of one report.
    private const float ZoomPixelsPerUnit = 100f;
    private const float ZoomClamp = 0.3f;

    public bool isInit;
    public Key[]? keyList;
    public Vector2 touch0;
    public Vector2 touch1;
    public float newDistance;
    public float oldDistance;
    public float scrollValue;

    private GameObject? _gestureModel;

    public InputManager()
    {
        Gestures = new GestureRouter(Handlers, IsTouchUI);
        Keys = new DesktopKeys(Handlers, Gestures);
    }

    /// <summary>Who hears the pointer, the keys, the zoom and the scene gestures.</summary>
    public InputHandlers Handlers { get; } = new();

    /// <summary>The recognisers' reports on their way to the scene handlers.</summary>
    public GestureRouter Gestures { get; }

    /// <summary>The space bar and the arrows standing in for the finger.</summary>
    public DesktopKeys Keys { get; }

    /// <summary>UI keyword handlers and the finger follower.</summary>
    public UITouchRouter UITouch { get; } = new(static () => GameContext.Current.Stage);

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
            drag.OnGesture = Gestures.OnDrag;
        }

        if (_gestureModel.GetComponent<PinchRecognizer>() is { } pinch)
        {
            pinch.OnGesture = Gestures.OnPinch;
        }

        if (_gestureModel.GetComponent<TapRecognizer>() is { } tap)
        {
            tap.OnGesture = Gestures.OnTap;
        }

        if (_gestureModel.GetComponent<LongPressRecognizer>() is { } longPress)
        {
            longPress.OnGesture = Gestures.OnLongPress;
        }

        if (_gestureModel.GetComponent<SwipeRecognizer>() is { } swipe)
        {
            swipe.OnGesture = Gestures.OnSwipe;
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
        Keys.Poll(pos, deltaTime);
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

    private void CallMouseDown(int id, Vector2 pos) => Handlers.MouseDown(id, pos);

    private void CallMouseUp(int id, Vector2 pos) => Handlers.MouseUp(id, pos);

    /// <summary>True when the current touch is on a UI object (a key standing in for the pointer never is).</summary>
    public bool IsTouchUI() => !Keys.KeyPointer && GameContext.Current.Stage.IsTouchOnUI;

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

    public void setPinchFalse() => Gestures.isPinch = false;

    // ---- gesture forwarding ----

    internal void OnDrag(DragGesture gesture) => Gestures.OnDrag(gesture);

    internal void OnPinch(PinchGesture gesture) => Gestures.OnPinch(gesture);

    internal void OnTap(TapGesture gesture) => Gestures.OnTap(gesture);

    internal void OnSwipe(SwipeGesture gesture) => Gestures.OnSwipe(gesture);

    internal void OnLongPress(LongPressGesture gesture) => Gestures.OnLongPress(gesture);

    public bool isDrap => Gestures.isDrap;

    public bool isPinch
    {
        get => Gestures.isPinch;
        set => Gestures.isPinch = value;
    }

    public bool isPinchBeginOnUI
    {
        get => Gestures.isPinchBeginOnUI;
        set => Gestures.isPinchBeginOnUI = value;
    }
}
