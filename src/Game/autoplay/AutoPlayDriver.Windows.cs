using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>The driver at the windows: which one to answer, and pressing its buttons through the pointer.</summary>
internal sealed partial class AutoPlayDriver
{
    internal void OnWindow(string name, int msg, object? para)
    {
        // Read only: the reward the success window shows, for the level line.
        if (name == Battle.SuccessWindowName && msg == 1)
        {
            _shownCoins = para is long c ? c : 0;
        }
    }

    /// <summary>Coins of the delivery the success window shows.</summary>
    internal long ShownCoins => _shownCoins;

    /// <summary>Asks the open windows, topmost first, for a player action; true when one was started or asked to wait.</summary>
    private bool AskWindows()
    {
        UIManager ui = UIManager.Singleton;
        if (!ui.isInit)
        {
            _seen.Clear();
            return false;
        }

        _open.Clear();
        // By index: the list's enumerator through its interface would cost an object a frame.
        IReadOnlyList<string> windows = AutoPlayWindows.Windows();
        for (int i = 0; i < windows.Count; i++)
        {
            string name = windows[i];
            if (ui.GetWindow(name) is { IsHide: false } win)
            {
                _open.Add((name, win));
            }
        }

        // Windows that closed start afresh when they open again.
        _closed.Clear();
        foreach (string name in _seen.Keys)
        {
            if (!IsOpen(name))
            {
                _closed.Add(name);
            }
        }

        foreach (string name in _closed)
        {
            _seen.Remove(name);
        }

        _open.Sort(_topmostFirst ??= (a, b) => Topmost(UIManager.Singleton, b).CompareTo(Topmost(UIManager.Singleton, a)));
        foreach ((string name, _) in _open)
        {
            if (!_seen.TryGetValue(name, out (float Since, int Done) seen))
            {
                seen = (Time.GameTime, 0);
                _seen[name] = seen;
            }

            IAutoPlayWindow behaviour = AutoPlayWindows.For(name)!;
            if (behaviour.Next(new AutoPlayWindowContext(name, Time.GameTime - seen.Since, seen.Done)) is { } action)
            {
                Begin(name, action);
                return true;
            }
        }

        return false;
    }

    private bool IsOpen(string name)
    {
        foreach ((string open, _) in _open)
        {
            if (open == name)
            {
                return true;
            }
        }

        return false;
    }

    private static (int Layer, int Index) Topmost(UIManager ui, (string Name, BaseWindow Win) o)
        => ((int)ui.GetWinLayer(o.Name), o.Win.Parent is { } p ? p.GetChildIndex(o.Win) : -1);

    private void Begin(string window, AutoPlayAction action)
    {
        Release();
        _actionWindow = window;
        switch (action)
        {
            case AutoPlayAction.PressChild press:
                if (AutoPlay.Session.FindButton(window, press.Child) is { } target && ClickPoint(target) is { } point)
                {
                    Input.SetPointer(point);
                    Input.SetButton(0, true);
                    _clicking = target;
                    _clickPressed = press.Pressed;
                    _clickFrame = 0;
                    _clickLanded = false;
                    target.OnClick.Add(_onClicked ??= () => _clickLanded = true);
                }
                else
                {
                    // Not pressable (yet): a frame's pause, then the window is asked again.
                    _waitUntil = Time.GameTime;
                }

                break;
            case AutoPlayAction.HoldAt hold:
                _gesture = hold;
                _gestureStart = Time.GameTime;
                Input.SetPointer(ToPointer(hold.From));
                Input.SetButton(0, true);
                break;
            case AutoPlayAction.WaitFor wait:
                _waitUntil = Time.GameTime + MathF.Max(0f, wait.Seconds);
                break;
        }
    }

    /// <summary>Works the action under way; true while there is one.</summary>
    private bool UpdateAction()
    {
        if (_clicking is { } button)
        {
            UpdateClick(button);
            return true;
        }

        if (_gesture is { } g)
        {
            float t = g.Seconds <= 0f ? 1f : Math.Clamp((Time.GameTime - _gestureStart) / g.Seconds, 0f, 1f);
            Input.SetPointer(ToPointer(Vector2.Lerp(g.From, g.To, t)));
            if (t >= 1f && Time.GameTime > _gestureStart)
            {
                Input.SetButton(0, false);
                _gesture = null;
                Done();
            }

            return true;
        }

        if (_waitUntil is { } until)
        {
            if (Time.GameTime < until)
            {
                return true;
            }

            _waitUntil = null;
        }

        return false;
    }

    /// <summary>Frames of a click: release over the button, then wait for the stage to deliver the click.</summary>
    private void UpdateClick(GObject button)
    {
        _clickFrame++;
        if (_clickFrame == 1)
        {
            Input.SetButton(0, false);
            return;
        }

        if (!_clickLanded && _clickFrame <= ClickFrames)
        {
            return;
        }

        if (_onClicked is not null && !button.IsDisposed)
        {
            button.OnClick.Remove(_onClicked);
        }

        _clicking = null;
        Action? pressed = _clickPressed;
        _clickPressed = null;
        if (!_clickLanded)
        {
            // Something took the press (the button moved, a cover came up): the window is asked again.
            Log.Info("autoplay: press on " + _actionWindow + "/" + button.Name + " did not land; trying again");
            return;
        }

        Log.Info("autoplay: pressed " + _actionWindow + "/" + button.Name + " level=" + GameData.Singleton.curLevel.ToString(CultureInfo.InvariantCulture));
        Done();
        pressed?.Invoke();
    }

    private void Done()
    {
        if (_actionWindow is { } w && _seen.TryGetValue(w, out (float Since, int Done) seen))
        {
            _seen[w] = (seen.Since, seen.Done + 1);
        }
    }

    /// <summary>A UI point (top-left origin) as the pointer's screen position (bottom-left origin).</summary>
    private static Vector2 ToPointer(Vector2 logical)
    {
        if (!GRoot.Exists)
        {
            return logical;
        }

        Vector2 screen = GRoot.Inst.LogicalToScreen(logical);
        return new Vector2(screen.X, Screen.Height - screen.Y);
    }

    /// <summary>The pointer position (bottom-left origin) of the object's centre when the stage's hit test finds the object there.</summary>
    internal static Vector2? ClickPoint(GObject target)
    {
        if (!GRoot.Exists || target is not { OnStage: true, Visible: true, Touchable: true })
        {
            return null;
        }

        GRoot root = GRoot.Inst;
        Vector2 logical = target.LocalToGlobal(target.Size * 0.5f);
        for (GObject? hit = root.HitTest(logical); hit is not null; hit = hit.Parent)
        {
            if (hit == target)
            {
                return ToPointer(logical);
            }
        }

        return null;
    }

    // ---- level ends and the watchdog ----

    // Failed tries in a row of the level in _replaysLevel, and a video continue asked for that has not paid yet.
    [NonSerialized] private int _replays;
    [NonSerialized] private int _replaysLevel = -1;
    [NonSerialized] private bool _videoAsked;

    /// <summary>
    /// The fail window's button for the profile played: a continue while the level has continues left (its price in
    /// coins, or a video when <paramref name="videoReady"/>) or the replay.
    /// </summary>
    internal FailChoice AtFailWindow(bool videoReady)
    {
        int level = GameData.Singleton.curLevel;
        long coins = GameData.Singleton.GetStatisticCount(DataID.CoinCount);
        long price = Math.Min(MaxContinuePrice, (long)level * ContinuePricePerLevel);
        return DriverProfiles.AtFailWindow(AutoPlay.Profile, _replaysLevel == level ? _replays : 0,
            _rebirths < AutoPlay.RebirthsPerLevel, coins >= price, videoReady);
    }

    /// <summary>A continue was pressed for coins.</summary>
    internal void Continued() => _rebirths++;

    /// <summary>A continue was pressed for a video; it counts unless the window is still there once the video is over.</summary>
    internal void AskedVideo()
    {
        _rebirths++;
        _videoAsked = true;
    }

    /// <summary>
    /// No video shows while the fail window is open: a video asked for in this opening of the window
    /// (<paramref name="askedInThisOpening"/>) did not pay, and no continue happened; one asked for before it opened
    /// again paid for the truck that died since.
    /// </summary>
    internal void VideoOver(bool askedInThisOpening)
    {
        if (_videoAsked && askedInThisOpening)
        {
            _rebirths--;
            Log.Info("autoplay: the video did not pay for the continue");
        }

        _videoAsked = false;
    }

    /// <summary>A level end: counts the failed tries in a row of the level.</summary>
    internal void CountTry(bool delivered)
    {
        int level = GameData.Singleton.curLevel;
        _videoAsked = false;
        if (delivered)
        {
            _replays = 0;
            _replaysLevel = -1;
            return;
        }

        _replays = _replaysLevel == level ? _replays + 1 : 1;
        _replaysLevel = level;
    }

    /// <summary>
    /// Ends the level as stuck when the truck has stood still for <see cref="StillSeconds"/> with nothing a player
    /// could press outside the main window, or when the level ran past <see cref="LevelCapSeconds"/>.
    /// </summary>
    private bool Watchdog()
    {
        Battle? battle = Battle.Instance is { } b && b ? b : null;
        Car? car = battle?.curCar is { } c && c ? c : null;
        Vector3? pos = car?.Transform.Position;
        if (pos is { } p && (_stillAt is not { } at || Vector3.DistanceSquared(p, at) > StillDistance * StillDistance))
        {
            _stillAt = p;
            _stillSince = Time.GameTime;
        }

        string? reason = null;
        if (Time.GameTime - _levelStart > LevelCapSeconds)
        {
            reason = "level_over_" + LevelCapSeconds.ToString("0", CultureInfo.InvariantCulture) + "s";
        }
        else if (Time.GameTime - _stillSince > StillSeconds && FirstPressable() is null)
        {
            reason = "truck_still_" + StillSeconds.ToString("0", CultureInfo.InvariantCulture) + "s_no_button";
        }

        if (reason is null)
        {
            return false;
        }

        string seen = string.Create(CultureInfo.InvariantCulture,
            $"{reason},state={car?.state.ToString() ?? "no_truck"},stop={car?.curStopType.ToString() ?? "-"},road={car?.curRoadInfo?.Name ?? "-"},y={pos?.Y ?? 0f:0.0},up={car?.Transform.Up.Y ?? 0f:0.00},wheels_down={car?.Tyres.GroundedCount() ?? 0},holding={_holding},limit={_lastLimit:0.0},traffic={NearestTraffic(battle, car)},open={OpenWindows()}");
        Release();
        AutoPlay.ReportStuck(EndLine(battle, delivered: false, 0, seen));
        return true;
    }

    /// <summary>Where the nearest traffic car stands from the truck (ahead/right, metres), or "-".</summary>
    private string NearestTraffic(Battle? battle, Car? truck)
    {
        if (battle is null || truck is null)
        {
            return "-";
        }

        string best = "-";
        float bestDist = float.MaxValue;
        foreach (CarAI ai in Traffic(battle))
        {
            if (!ai || ai.car is not { } c || c == truck)
            {
                continue;
            }

            Vector3 d = c.Transform.Position - truck.Transform.Position;
            if (d.Length() < bestDist)
            {
                bestDist = d.Length();
                best = string.Create(CultureInfo.InvariantCulture, $"{Vector3.Dot(d, truck.Transform.Forward):0.0}/{Vector3.Dot(d, truck.Transform.Right):0.0}");
            }
        }

        return best;
    }

    private static string OpenWindows()
    {
        UIManager ui = UIManager.Singleton;
        return ui.isInit ? string.Join("+", ui.winInfos.Keys.Where(ui.IsWindowOpen)) : "-";
    }

    /// <summary>A button a player could press now outside the main window (whose buttons are always there), or null.</summary>
    internal static GObject? FirstPressable()
    {
        if (!GRoot.Exists)
        {
            return null;
        }

        UIManager ui = UIManager.Singleton;
        BaseWindow? main = ui.isInit ? ui.GetWindow(Battle.MainWindowName) : null;
        return FirstPressable(GRoot.Inst, main);
    }

    private static GObject? FirstPressable(GComponent parent, BaseWindow? skip)
    {
        foreach (GObject child in parent.Children)
        {
            if (child == skip || !child.Visible)
            {
                continue;
            }

            if (child is GButton && ClickPoint(child) is not null)
            {
                return child;
            }

            if (child is GComponent com && FirstPressable(com, skip) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
