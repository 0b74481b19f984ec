using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The desktop's keys for the finger: the space bar holds like the primary pointer (never over the UI), and the
/// left and right arrows shift like a sideways drag.
/// </summary>
/// <param name="handlers">The pointer handlers the space bar presses and releases.</param>
/// <param name="gestures">The router the arrows' drag goes through, as a recognised drag would.</param>
public sealed class DesktopKeys(InputHandlers handlers, GestureRouter gestures)
{
    // Arrow keys shift like a drag of this speed.
    private const float ArrowDragCmPerSecond = 1.2f;

    private bool _spaceHeld;
    private int _arrowDragDir;
    private readonly DragGesture _keyDrag = new();

    /// <summary>True while a key stands in for the pointer (the press is never on the UI).</summary>
    public bool KeyPointer { get; private set; }

    /// <summary>Polls the space bar and the arrows once a frame, with the pointer at <paramref name="pos"/>.</summary>
    public void Poll(Vector2 pos, float deltaTime)
    {
        if (Input.GetKeyDown(Key.Space) && !_spaceHeld)
        {
            _spaceHeld = true;
            KeyPointer = true;
            try
            {
                handlers.MouseDown(0, pos);
            }
            finally
            {
                KeyPointer = false;
            }
        }
        else if (_spaceHeld && !Input.GetKey(Key.Space))
        {
            _spaceHeld = false;
            if (!Input.GetMouseButton(0))
            {
                handlers.MouseUp(0, pos);
            }
        }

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
            gestures.OnDrag(_keyDrag);
        }
    }

    private void ReportKeyDrag(GesturePhase phase, Vector2 pos, int dir, float deltaTime)
    {
        float px = ScreenUnits.CmToPixels(ArrowDragCmPerSecond * deltaTime) * dir;
        _keyDrag.DeltaMove = new Vector2(px, 0f);
        _keyDrag.TotalMove += _keyDrag.DeltaMove;
        _keyDrag.Position = pos;
        _keyDrag.Phase = phase;
        gestures.OnDrag(_keyDrag);
    }
}
