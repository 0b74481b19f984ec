/*
 * Supplies the common ground for the window tests: two probe windows that record what happens to
 * them, a small UI package and a base class that rebuilds the UI for each test. The base
 * constructor resets the runtime, starts a host, initialises the manager, registers the probes and
 * listens for window events. Tests then move time with Seconds() and press with Touch() or Tap(),
 * and read LogSink, Events and the probes' lists.
 */
using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game.Tests.UI;

/// <summary>
/// The UI lives in static singletons that every test resets, so tests in this collection must not
/// run beside others. The class exists to carry the attribute.
/// </summary>
[CollectionDefinition("UI windows", DisableParallelization = true)]
public sealed class UiWindowsCollection
{
}

/// <summary>A window that records its lifecycle; its page comes from the test package "T".</summary>
public class ProbeWindow : BaseWindow
{
    /// <summary>
    /// Hook names in the order they ran; tests compare the whole list, so a new entry in any hook
    /// changes their expectations.
    /// </summary>
    public readonly List<string> Calls = [];
    public readonly List<(int, object?)> Messages = [];

    public ProbeWindow()
        : this("ProbeWindow")
    {
    }

    /// <summary>
    /// Lets a subclass register under its own name while sharing the same page and recording.
    /// </summary>
    protected ProbeWindow(string name)
        : base(name)
    {
    }

    protected override void OnInit()
    {
        Calls.Add("init");
        // The page must be assigned here, since the frame parts that tests read are bound from it.
        contentPane = UIManager.Singleton.CreateUIPage("T", "ProbeWindow", true);
    }

    protected override void OnShown() => Calls.Add("shown");

    protected override void OnHide() => Calls.Add("hide");

    protected override void OnClose() => Calls.Add("close");

    public override void HandleMessage(int msgId, object? para) => Messages.Add((msgId, para));
}

public sealed class OtherProbeWindow : ProbeWindow
{
    public OtherProbeWindow()
        : base("OtherProbeWindow")
    {
    }
}

[Collection("UI windows")]
public abstract class WindowTestBase : IDisposable
{
    /// <summary>
    /// The frame's child names matter: the window binds frame, dragArea, closeButton and
    /// contentArea by name. Tests also rely on the geometry, such as the drag area's place and the
    /// size of the button, and on the chain frame, contentArea, deep for path lookups. The button
    /// comes from the Base package, so that package must be available.
    /// </summary>
    protected const string TestPackage = """
        {"items":[
          {"name":"ProbeWindow","type":"component","width":1080,"height":1920,"children":[
            {"type":"component","name":"frame","src":"Frame","x":140,"y":460}]},
          {"name":"Frame","type":"component","width":800,"height":1000,"opaque":true,"children":[
            {"type":"graph","name":"dragArea","x":0,"y":0,"width":800,"height":120},
            {"type":"component","name":"closeButton","src":"ui://Base/ButtonRed","x":650,"y":10,"width":140,"height":100},
            {"type":"component","name":"contentArea","src":"Inner","x":50,"y":150},
            {"type":"text","name":"label","text":"probe"}]},
          {"name":"Inner","type":"component","width":700,"height":800,"children":[
            {"type":"component","name":"deep","src":"Leaf"}]},
          {"name":"Leaf","type":"component","width":100,"height":100}
        ]}
        """;

    protected readonly MemoryLogSink LogSink = new();
    protected readonly GameHost Host;
    protected readonly List<(int Id, object? Para)> Events = [];

    protected WindowTestBase()
    {
        // Clears static state left by the previous test, so it must come before the setup below.
        Runtime.Reset();
        Log.AddSink(LogSink);
        Resources.Root = AssetsRoot;
        Screen.Width = 1080;
        Screen.Height = 1920;
        Host = new GameHost();
        UIManager.Singleton.Init();
        UIPackage.AddPackageFromJson("T", TestPackage);
        UIManager.Singleton.ReqisterWindowType<ProbeWindow>();
        UIManager.Singleton.ReqisterWindowType<OtherProbeWindow>();
        // One handler serves both events, which keeps opens and closes in a single list in the
        // order they happened.
        EventDispatcher.Singleton.AddListener(EventID.WindowOpen, OnEvent);
        EventDispatcher.Singleton.AddListener(EventID.WindowClose, OnEvent);
    }

    private void OnEvent(int id, object? para) => Events.Add((id, para));

    /// <summary>
    /// Removes just the sink; the rest of the static state is cleared by the next test's
    /// constructor.
    /// </summary>
    public virtual void Dispose() => Log.RemoveSink(LogSink);

    protected static UIManager Mgr => UIManager.Singleton;

    protected static ProbeWindow Open(UILayer layer = UILayer.HUD) =>
        (ProbeWindow)Mgr.OpenWindow("ProbeWindow", layer, true, 0)!;

    /// <summary>
    /// Runs steps of a sixtieth of a second, so 0.1 s is six frames and checks can be off by up to
    /// a frame.
    /// </summary>
    protected void Seconds(float s) => Host.RunSeconds(s, 1f / 60f);

    /// <summary>Holds or releases the mouse over a logical UI point for one frame of the host.</summary>
    protected void Touch(Vector2 logical, bool down)
    {
        Vector2 screen = GRoot.Inst.LogicalToScreen(logical);
        // The pointer's y counts from the bottom of the screen, so it is flipped: on a 1920 high
        // screen, 100 from the top becomes 1820.
        Input.SetPointer(new Vector2(screen.X, Screen.Height - screen.Y));
        Input.SetButton(0, down);
        Host.RunFrames(1);
    }

    /// <summary>
    /// Feeds press and release straight into Stage, with no host frame in between, so no tween
    /// advances during a tap.
    /// </summary>
    protected static void Tap(Vector2 p)
    {
        Stage.ProcessLogical(p, true);
        Stage.ProcessLogical(p, false);
    }

    /// <summary>The repository's assets folder (found from the test binaries upwards).</summary>
    public static string AssetsRoot
    {
        get
        {
            string? dir = AppContext.BaseDirectory;
            // Climbs one folder at a time until it meets the solution file. GetDirectoryName gives
            // null above the drive root, which ends the loop, and the path then falls back to
            // assets under the working folder.
            while (dir is not null && !File.Exists(Path.Combine(dir, "SteadyHaul.sln")))
            {
                dir = Path.GetDirectoryName(dir);
            }

            return Path.Combine(dir ?? ".", "assets");
        }
    }
}
