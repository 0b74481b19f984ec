using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// Routes the gesture recognisers' reports to the scene handlers: a drag reaches its handlers between its start
/// and its end and never during a pinch (which holds drags back a moment after it ends); taps, swipes and long
/// presses that begin over the UI or land on it are the UI's.
/// </summary>
/// <param name="handlers">The scene gesture handlers.</param>
/// <param name="touchesUI">True while the touch is on the UI.</param>
public sealed class GestureRouter(InputHandlers handlers, Func<bool> touchesUI)
{
    // A pinch keeps drags back this long after it ends.
    internal const float PinchEndHold = 0.15f;

    private int _pinchEndCall = -1;

    public bool isDrap;
    public bool isPinch;
    public bool isPinchBeginOnUI;

    public void OnDrag(DragGesture gesture)
    {
        if (gesture.Phase == GesturePhase.Started)
        {
            isDrap = true;
            InputHandlers.Run(handlers.drapStartEvt, gesture);
        }
        else if (gesture.Phase == GesturePhase.Ended)
        {
            if (isDrap)
            {
                InputHandlers.Run(handlers.drapEndEvt, gesture);
            }

            isDrap = false;
            return;
        }

        if (isDrap && !isPinch)
        {
            InputHandlers.Run(handlers.drapEvt, gesture);
        }
    }

    public void OnPinch(PinchGesture gesture)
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
                    isPinch = false;
                }).SetIgnoreTimeScale(true).Id;
                return;
            default:
                if (!isPinchBeginOnUI)
                {
                    isPinch = true;
                    foreach (ScenePinchEvent h in handlers.pinchEvt.Items)
                    {
                        h(gesture);
                    }
                }

                return;
        }
    }

    public void OnTap(TapGesture gesture)
    {
        if (gesture.StartedOverUI || touchesUI())
        {
            return;
        }

        foreach (SceneTapEvent h in handlers.tapEvt.Items)
        {
            h(gesture);
        }
    }

    public void OnSwipe(SwipeGesture gesture)
    {
        if (gesture.StartedOverUI || touchesUI())
        {
            return;
        }

        foreach (SceneSwipeEvtEvent h in handlers.swipeEvt.Items)
        {
            h(gesture);
        }
    }

    public void OnLongPress(LongPressGesture gesture)
    {
        if (gesture.StartedOverUI || touchesUI())
        {
            return;
        }

        foreach (SceneLongPressEvent h in handlers.longPressEvt.Items)
        {
            h(gesture);
        }
    }
}
