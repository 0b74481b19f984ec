using System.Numerics;
using Raylib_cs;
using SteadyHaul.Engine;

namespace SteadyHaul.Desktop;

/// <summary>Copies raylib's devices into <see cref="Input"/>: the mouse is the finger, screen y flipped to bottom-left.</summary>
internal static class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyMap();
    private static readonly Dictionary<int, Key> KeyOf = Keys.ToDictionary(k => (int)k.Raylib, k => k.Key);
    private static bool _tapInstallTried;

    /// <summary>
    /// When set (an unattended run), the game's driver owns the pointer: the real mouse is not copied, so it can't
    /// undo the driver's touches. Keys still pass.
    /// </summary>
    public static bool PointerDriven { get; set; }

    /// <summary>
    /// Copies this frame's devices. A press that was released again within the same event poll still reaches the
    /// game as one frame held (see <see cref="Input.SetButton"/>): for keys through raylib's queue of pressed
    /// keys, for mouse buttons through <see cref="MouseButtonTap"/>.
    /// </summary>
    public static void Poll()
    {
        if (!_tapInstallTried && Raylib.IsWindowReady())
        {
            _tapInstallTried = true;
            MouseButtonTap.Install();
        }

        if (!PointerDriven)
        {
            int height = Raylib.GetScreenHeight();
            Vector2 mouse = Raylib.GetMousePosition();
            Input.SetPointer(new Vector2(mouse.X, height - mouse.Y));

            Poll(0, MouseButton.Left);
            Poll(1, MouseButton.Right);
            Poll(2, MouseButton.Middle);
        }

        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (KeyOf.TryGetValue(k, out Key key))
            {
                Input.SetKey(key, true);
            }
        }

        foreach ((Key key, KeyboardKey rk) in Keys)
        {
            if (Raylib.IsKeyPressed(rk))
            {
                Input.SetKey(key, true);
            }

            Input.SetKey(key, Raylib.IsKeyDown(rk));
        }

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            Input.AddScroll(wheel);
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c <= 0xFFFF)
            {
                Input.AddTyped((char)c);
            }
            else if (c <= 0x10FFFF)
            {
                foreach (char ch in char.ConvertFromUtf32(c))
                {
                    Input.AddTyped(ch);
                }
            }
        }
    }

    /// <summary>Any mouse button or any key the game reads is down.</summary>
    public static bool AnyHeld()
    {
        if (Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right)
            || Raylib.IsMouseButtonDown(MouseButton.Middle))
        {
            return true;
        }

        foreach ((_, KeyboardKey rk) in Keys)
        {
            if (Raylib.IsKeyDown(rk))
            {
                return true;
            }
        }

        return false;
    }

    private static void Poll(int button, MouseButton rb)
    {
        // Both are read so that a press noted by the tap is used up in its own frame.
        bool tapped = MouseButtonTap.TakePressed((int)rb);
        if (Raylib.IsMouseButtonPressed(rb) || tapped)
        {
            Input.SetButton(button, true);
        }

        Input.SetButton(button, Raylib.IsMouseButtonDown(rb));
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space),
            (Key.Enter, KeyboardKey.Enter),
            (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace),
            (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.Delete, KeyboardKey.Delete),
        };
        for (int i = 0; i < 26; i++)
        {
            map.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (int i = 0; i < 10; i++)
        {
            map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }

        for (int i = 0; i < 12; i++)
        {
            map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        return [.. map];
    }
}
