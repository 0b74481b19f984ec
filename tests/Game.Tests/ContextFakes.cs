/*
 * Test doubles for what the game reaches through interfaces: windows, the UI stage, sounds, record
 * switches, haptics, the coin-pusher table and analytics events. They come in two kinds. The
 * stand-alone ones append calls to lists or answer from settable delegates and constructor values,
 * while the wrapping ones take an inner implementation and forward to it, adding an override or a
 * callback. SwitchedWindows.Install also puts its wrapper into the current GameContext; the other
 * doubles have to be handed to the code under test.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests;

/// <summary>Windows that are all "in the game" and record what they were sent.</summary>
internal sealed class RecordingWindows : IWindows
{
    public List<(string Name, int Msg, object? Para)> Sent { get; } = [];

    /// <summary>
    /// Says yes to every name unless replaced, so code that asks Has before sending goes on to
    /// Send.
    /// </summary>
    public Func<string, bool> HasWindow { get; set; } = _ => true;

    public Func<string, bool> Hidden { get; set; } = _ => false;

    public void Open(string name, string layer)
    {
    }

    public void Close(string name)
    {
    }

    public bool Has(string name) => HasWindow(name);

    public bool IsHidden(string name) => Hidden(name);

    public void Send(string name, int msgId, object? para) => Sent.Add((name, msgId, para));
}

/// <summary>A UI stage whose answers a test sets.</summary>
internal sealed class FakeStage : IUIStage
{
    public Func<bool> OnUI { get; set; } = () => false;

    public Func<object?> Target { get; set; } = () => null;

    /// <summary>
    /// ToString may return null, and the fallback keeps the default answer a real string.
    /// </summary>
    public Func<object, string> Name { get; set; } = o => o.ToString() ?? string.Empty;

    /// <summary>
    /// Drops both callbacks by default. A test that wants to simulate touches has to keep begin and
    /// move here and call them itself.
    /// </summary>
    public Action<bool, Action, Action> Attach { get; set; } = (_, _, _) => { };

    public Func<Vector3, Vector3> ToScreen { get; set; } = _ => Vector3.Zero;

    public bool IsTouchOnUI => OnUI();

    public object? TouchTarget => Target();

    public Vector2 TouchPosition => Vector2.Zero;

    public string NameOf(object uiObject) => Name(uiObject);

    public void AttachStageTouch(bool on, Action begin, Action move) => Attach(on, begin, move);

    public void MoveToTouch(object uiObject)
    {
    }

    public void AddToRoot(object uiObject)
    {
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ToScreen(world);
}

/// <summary>Sounds that are recorded, not played.</summary>
internal sealed class RecordingSounds(List<string>? played = null) : ISounds
{
    /// <summary>
    /// A list passed in is used itself, not copied, so several recorders can write into one journal
    /// and keep their relative order.
    /// </summary>
    public List<string> Played { get; } = played ?? [];


    public List<string> Music { get; } = [];

    /// <summary>
    /// Only the name is kept; pitch and volume cannot be checked through this recorder.
    /// </summary>
    public void Play(string name, float pitch, float volume) => Played.Add(name);

    public void PlayMusic(string name) => Music.Add(name);

    /// <summary>
    /// Stops go into the same list as tracks, so the order of starting and stopping stays readable.
    /// </summary>
    public void StopMusic() => Music.Add("stop");
}

/// <summary>The record's switches, recorded.</summary>
internal sealed class RecordingSwitches : IRecordSwitches
{
    public List<bool> Clicks { get; } = [];

    public List<bool> Music { get; } = [];

    public void ButtonClickSound(bool on) => Clicks.Add(on);

    /// <summary>
    /// Implemented explicitly because the class already has a property called Music. It can be
    /// called only through an IRecordSwitches reference.
    /// </summary>
    void IRecordSwitches.Music(bool on) => Music.Add(on);
}

internal sealed class RecordingHaptics(List<int>? into = null) : IHaptics
{
    /// <summary>
    /// Shares the caller's list when one is given, as RecordingSounds does.
    /// </summary>
    public List<int> Vibrations { get; } = into ?? [];

    public void Vibrate(int ms) => Vibrations.Add(ms);
}

/// <summary>A coin-pusher table with a set drop limit.</summary>
internal sealed class FixedDropLimit(int limit) : ICoinPusher
{
    public float? Gravity { get; set; }

    public int DropLimit => limit;

    public void Enter(Transform? model)
    {
    }

    public void Exit()
    {
    }
}

/// <summary>The game's windows with the answers of <see cref="Has"/> and <see cref="IsHidden"/> set by the test.</summary>
internal sealed class SwitchedWindows(IWindows inner) : IWindows
{
    /// <summary>
    /// While null, the inner windows answer. Once set, its answer is final even when it is false,
    /// because the fallback in Has applies only to null.
    /// </summary>
    public Func<string, bool>? HasWindow { get; set; }

    public Func<string, bool>? Hidden { get; set; }

    /// <summary>Puts switched windows in the current context and answers them.</summary>
    public static SwitchedWindows Install()
    {
        GameContext ctx = GameContext.Current;
        // Reusing an installed wrapper keeps the delegates set earlier and avoids wrapping a
        // wrapper.
        if (ctx.Windows is SwitchedWindows s)
        {
            return s;
        }

        // Wraps whatever windows the context holds at this moment, so a test that wants its own
        // inner windows must assign them before calling Install.
        s = new SwitchedWindows(ctx.Windows);
        ctx.Windows = s;
        return s;
    }

    public void Open(string name, string layer) => inner.Open(name, layer);

    public void Close(string name) => inner.Close(name);

    public bool Has(string name) => HasWindow?.Invoke(name) ?? inner.Has(name);

    public bool IsHidden(string name) => Hidden?.Invoke(name) ?? inner.IsHidden(name);

    public void Send(string name, int msgId, object? para) => inner.Send(name, msgId, para);
}

/// <summary>Sounds that are recorded and then played by the game's own sounds.</summary>
internal sealed class ListenedSounds(ISounds inner, Action<string> heard) : ISounds
{
    public void Play(string name, float pitch, float volume)
    {
        // The test hears of the sound before it is played, and a callback that throws keeps the
        // inner call from happening.
        heard(name);
        inner.Play(name, pitch, volume);
    }

    public void PlayMusic(string name) => inner.PlayMusic(name);

    public void StopMusic() => inner.StopMusic();
}

/// <summary>The game's windows, with every message they are sent also told to the test.</summary>
internal sealed class ListenedWindows(IWindows inner, Action<string, int, object?> sent, Func<string, bool>? has = null) : IWindows
{
    public void Open(string name, string layer) => inner.Open(name, layer);

    public void Close(string name) => inner.Close(name);

    /// <summary>
    /// Without a has delegate the inner windows decide.
    /// </summary>
    public bool Has(string name) => has?.Invoke(name) ?? inner.Has(name);

    public bool IsHidden(string name) => inner.IsHidden(name);

    public void Send(string name, int msgId, object? para)
    {
        // Reported before forwarding, so messages that the inner window sends in response are
        // recorded after this one.
        sent(name, msgId, para);
        inner.Send(name, msgId, para);
    }
}

/// <summary>Analytics events, by name.</summary>
internal sealed class RecordingEvents(List<string> names) : IGameEvents
{
    /// <summary>
    /// Keeps the event name and drops its arguments.
    /// </summary>
    public void Log(string name, params (string Key, object Value)[] args) => names.Add(name);
}
