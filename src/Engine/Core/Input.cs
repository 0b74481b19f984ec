using System.Numerics;

namespace SteadyHaul.Engine;

/// <summary>Keys the game and its debug tools read.</summary>
public enum Key
{
    None,
    Space,
    Enter,
    Escape,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    LeftShift,
    LeftControl,
    Delete,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// Pointer and keyboard state of the current frame. Screen positions are pixels with the origin at the bottom
/// left (y up), the convention of the game's touch code. The window backend (or a test, or the autoplay driver)
/// writes the raw state; edges (down this frame, up this frame) are computed at the start of each frame.
/// </summary>
public static class Input
{
    private const int KeyCount = (int)Key.F12 + 1;
    private static readonly bool[] Keys = new bool[KeyCount];
    private static readonly bool[] PrevKeys = new bool[KeyCount];
    private static readonly bool[] KeysFrame = new bool[KeyCount];
    private static readonly bool[] Buttons = new bool[3];
    private static readonly bool[] PrevButtons = new bool[3];
    private static readonly bool[] ButtonsFrame = new bool[3];
    private static readonly bool[] PressedLatch = new bool[3];
    private static readonly bool[] KeyLatch = new bool[KeyCount];
    private static Vector2 _pointer;
    private static Vector2 _prevPointer;
    private static Vector2 _framePointer;
    private static float _scroll;
    private static float _frameScroll;
    private static readonly System.Text.StringBuilder Typed = new();
    private static string _frameTyped = string.Empty;

    static Input()
    {
        Runtime.RegisterReset(Reset, 900);
    }

    public static Vector2 MousePosition => _framePointer;

    /// <summary>Pointer movement since the last frame, in pixels (y up).</summary>
    public static Vector2 MouseDelta => _framePointer - _prevPointer;

    public static float MouseScroll => _frameScroll;

    /// <summary>Text typed since the last frame (for text inputs).</summary>
    public static string InputString => _frameTyped;

    /// <summary>Number of fingers on the screen: the held left button counts as one.</summary>
    public static int TouchCount => ButtonsFrame[0] ? 1 : 0;

    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && ButtonsFrame[button];

    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && ButtonsFrame[button] && !PrevButtons[button];

    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && !ButtonsFrame[button] && PrevButtons[button];

    public static bool GetKey(Key key) => KeysFrame[(int)key];

    public static bool GetKeyDown(Key key) => KeysFrame[(int)key] && !PrevKeys[(int)key];

    public static bool GetKeyUp(Key key) => !KeysFrame[(int)key] && PrevKeys[(int)key];

    public static bool AnyKey
    {
        get
        {
            foreach (bool k in KeysFrame)
            {
                if (k)
                {
                    return true;
                }
            }

            return ButtonsFrame[0] || ButtonsFrame[1] || ButtonsFrame[2];
        }
    }

    /// <summary>Writes the raw pointer position (pixels, bottom-left origin).</summary>
    public static void SetPointer(Vector2 position) => _pointer = position;

    /// <summary>
    /// Writes a raw button state. A press and release between two frames still shows as one frame down, so a
    /// quick click is never lost.
    /// </summary>
    public static void SetButton(int button, bool down)
    {
        if (button is < 0 or >= 3)
        {
            return;
        }

        Buttons[button] = down;
        if (down)
        {
            PressedLatch[button] = true;
        }
    }

    public static void SetKey(Key key, bool down)
    {
        Keys[(int)key] = down;
        if (down)
        {
            KeyLatch[(int)key] = true;
        }
    }

    public static void AddScroll(float amount) => _scroll += amount;

    public static void AddTyped(char c) => Typed.Append(c);

    internal static void BeginFrame()
    {
        Array.Copy(ButtonsFrame, PrevButtons, 3);
        Array.Copy(KeysFrame, PrevKeys, KeyCount);
        for (int i = 0; i < 3; i++)
        {
            ButtonsFrame[i] = Buttons[i] || (PressedLatch[i] && !PrevButtons[i]);
            PressedLatch[i] = false;
        }

        for (int i = 0; i < KeyCount; i++)
        {
            KeysFrame[i] = Keys[i] || (KeyLatch[i] && !PrevKeys[i]);
            KeyLatch[i] = false;
        }

        _prevPointer = _framePointer;
        _framePointer = _pointer;
        _frameScroll = _scroll;
        _scroll = 0;
        _frameTyped = Typed.Length == 0 ? string.Empty : Typed.ToString();
        Typed.Clear();
    }

    private static void Reset()
    {
        Array.Clear(Keys);
        Array.Clear(PrevKeys);
        Array.Clear(KeysFrame);
        Array.Clear(Buttons);
        Array.Clear(PrevButtons);
        Array.Clear(ButtonsFrame);
        Array.Clear(PressedLatch);
        Array.Clear(KeyLatch);
        _pointer = _prevPointer = _framePointer = Vector2.Zero;
        _scroll = _frameScroll = 0;
        Typed.Clear();
        _frameTyped = string.Empty;
    }
}

/// <summary>The size and density of the drawing surface.</summary>
public static class Screen
{
    static Screen()
    {
        Runtime.RegisterReset(() =>
        {
            Width = 540;
            Height = 960;
            Dpi = 0;
        }, 900);
    }

    public static int Width { get; set; } = 540;

    public static int Height { get; set; } = 960;

    /// <summary>Dots per inch of the display, 0 when unknown.</summary>
    public static float Dpi { get; set; }

    public static bool FullScreen { get; set; }
}
