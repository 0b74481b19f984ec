using System.Numerics;
using System.Reflection;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>
/// A window's part in unattended play: what a player does while that window shows.
/// <para>
/// To teach the driver a window, add a class with a public parameterless constructor that implements this
/// interface; the driver finds it by itself when it starts (one behaviour per window name, a second one for the
/// same name is a fault; one takes the place of the driver's own built-in answer for that window, if any). Each frame in which the driver is free (no press, hold or drag of its own under way),
/// it asks the behaviour of the topmost open window that has one for the next player action. Return an
/// <see cref="AutoPlayAction"/> to act, <see cref="AutoPlayAction.Wait"/> to keep the driver's hands off
/// everything below for a while (an animation is running), or null to leave the frame to the windows below and
/// to driving. Reading the game to decide is fine; acting is only through the actions, which go through the
/// pointer and the stage's hit test like a player's finger.
/// </para>
/// </summary>
public interface IAutoPlayWindow
{
    /// <summary>The registry name of the window this behaviour plays (for example "PushCoinWindow").</summary>
    string Window { get; }

    /// <summary>The next player action on the window, or null to leave this frame to the windows below.</summary>
    AutoPlayAction? Next(AutoPlayWindowContext context);
}

/// <summary>
/// What a behaviour may read while it decides (see <see cref="IAutoPlayWindow"/>). A value made per window and frame,
/// so the driver's frame allocates nothing.
/// </summary>
public readonly struct AutoPlayWindowContext
{
    internal AutoPlayWindowContext(string window, float shownFor, int actionsDone)
    {
        Window = window;
        ShownFor = shownFor;
        ActionsDone = actionsDone;
    }

    /// <summary>The window's registry name.</summary>
    public string Window { get; }

    /// <summary>Simulated seconds since the driver first saw the window open this time.</summary>
    public float ShownFor { get; }

    /// <summary>Actions the driver finished on the window since it opened this time (presses count when they landed).</summary>
    public int ActionsDone { get; }

    /// <summary>The window's open instance, or null.</summary>
    public BaseWindow? Instance => UIManager.Singleton.isInit ? UIManager.Singleton.GetWindow(Window) : null;

    /// <summary>
    /// The named child of the window (a path "a/b" goes into nested components) when a player could press it
    /// now: on the stage, visible, touchable, and the topmost object under its centre.
    /// </summary>
    public GObject? Pressable(string child)
        => AutoPlay.Session.FindButton(Window, child) is { } o && AutoPlayDriver.ClickPoint(o) is not null ? o : null;

    /// <summary>The first of <paramref name="children"/> that <see cref="Pressable"/> finds, or null.</summary>
    public GObject? FirstPressable(params ReadOnlySpan<string> children)
    {
        foreach (string c in children)
        {
            if (Pressable(c) is { } o)
            {
                return o;
            }
        }

        return null;
    }
}

/// <summary>
/// One player action of unattended play. Points are in the UI's logical coordinates (the stage's, origin top left),
/// as <see cref="GObject.LocalToGlobal"/> gives them.
/// </summary>
public abstract record AutoPlayAction
{
    private protected AutoPlayAction()
    {
    }

    /// <summary>
    /// Presses the named child of the asking window: the pointer goes to its centre, presses and releases there.
    /// The press counts when the stage delivered the click to it; otherwise the driver asks again.
    /// <paramref name="pressed"/> runs once the click landed.
    /// </summary>
    public static AutoPlayAction Press(string child, Action? pressed = null) => new PressChild(child, pressed);

    /// <summary>A quick tap at a point.</summary>
    public static AutoPlayAction Tap(Vector2 point) => new HoldAt(point, point, 0f);

    /// <summary>Holds the pointer down at a point for a while, then lifts it.</summary>
    public static AutoPlayAction Hold(Vector2 point, float seconds) => new HoldAt(point, point, seconds);

    /// <summary>Presses at <paramref name="from"/>, moves evenly to <paramref name="to"/> in the time given, and lifts.</summary>
    public static AutoPlayAction Drag(Vector2 from, Vector2 to, float seconds) => new HoldAt(from, to, seconds);

    /// <summary>Does nothing for a while (and keeps the driver off what lies below the window).</summary>
    public static AutoPlayAction Wait(float seconds = 0f) => new WaitFor(seconds);

    internal sealed record PressChild(string Child, Action? Pressed) : AutoPlayAction;

    internal sealed record HoldAt(Vector2 From, Vector2 To, float Seconds) : AutoPlayAction;

    internal sealed record WaitFor(float Seconds) : AutoPlayAction;
}

/// <summary>
/// The behaviours of the windows the driver knows (<see cref="IAutoPlayWindow"/>): every implementing class of
/// the game found when the driver starts, plus those registered by hand (tests), which replace a found one.
/// </summary>
public static class AutoPlayWindows
{
    // The classes of the game are found once; what tests register by hand lasts for the run.
    private static readonly Lazy<IReadOnlyDictionary<string, IAutoPlayWindow>> FoundOnce = new(Scan);

    private static Dictionary<string, IAutoPlayWindow> Registered => GameContext.Current.Part<ByHand>().Windows;

    /// <summary>Adds or replaces the behaviour of <see cref="IAutoPlayWindow.Window"/> until the next reset.</summary>
    public static void Register(IAutoPlayWindow behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        Registered[behaviour.Window] = behaviour;
    }

    /// <summary>The behaviour for a window name, or null.</summary>
    public static IAutoPlayWindow? For(string window)
    {
        ArgumentNullException.ThrowIfNull(window);
        if (Registered.TryGetValue(window, out IAutoPlayWindow? b))
        {
            return b;
        }

        return Found().TryGetValue(window, out b) ? b : null;
    }

    /// <summary>Every window name with a behaviour, in ordinal order.</summary>
    public static IReadOnlyList<string> Windows()
    {
        // Asked every frame: the list is made again only when a behaviour was registered since (hand registrations
        // are only ever added or replaced, so the set of names changes exactly when the count does).
        ByHand byHand = GameContext.Current.Part<ByHand>();
        if (byHand.Names is null || byHand.NamesFor != byHand.Windows.Count)
        {
            byHand.Names = [.. Found().Keys.Concat(byHand.Windows.Keys).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal)];
            byHand.NamesFor = byHand.Windows.Count;
        }

        return byHand.Names;
    }

    private static IReadOnlyDictionary<string, IAutoPlayWindow> Found() => FoundOnce.Value;

    private static IReadOnlyDictionary<string, IAutoPlayWindow> Scan()
    {
        var found = new Dictionary<string, IAutoPlayWindow>(StringComparer.Ordinal);
        Type[] types = [.. typeof(AutoPlayWindows).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(IAutoPlayWindow).IsAssignableFrom(t))
            .OrderBy(t => t.FullName, StringComparer.Ordinal)];
        foreach (Type t in types)
        {
            ConstructorInfo? ctor = t.GetConstructor(Type.EmptyTypes)
                ?? throw new InvalidOperationException("autoplay window behaviour " + t.FullName + " has no public parameterless constructor");
            var b = (IAutoPlayWindow)ctor.Invoke(null);
            bool builtIn = b is AutoPlayBuiltInWindow;
            if (found.TryGetValue(b.Window, out IAutoPlayWindow? other) && other is AutoPlayBuiltInWindow && !builtIn)
            {
                // A window's own behaviour takes the place of the driver's built-in answer.
                found[b.Window] = b;
            }
            else if (builtIn && found.ContainsKey(b.Window))
            {
                continue;
            }
            else if (!found.TryAdd(b.Window, b))
            {
                throw new InvalidOperationException("two autoplay behaviours for " + b.Window + ": "
                    + found[b.Window].GetType().FullName + " and " + t.FullName);
            }
        }

        return found;
    }

    /// <summary>The behaviours registered by hand in this run.</summary>
    private sealed class ByHand
    {
        public readonly Dictionary<string, IAutoPlayWindow> Windows = new(StringComparer.Ordinal);

        /// <summary>The names <see cref="AutoPlayWindows.Windows"/> answers, made when <see cref="Windows"/> held <see cref="NamesFor"/> entries.</summary>
        public string[]? Names;
        public int NamesFor;
    }
}
