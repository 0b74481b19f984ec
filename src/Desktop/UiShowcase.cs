using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;
using SteadyHaul.Game;

namespace SteadyHaul.Desktop;

/// <summary>
/// <c>--ui-showcase</c>: the toolkit's showcase page over the 3D showcase scene. The page's own backdrop is
/// hidden so the scene (and its particles) shows around the panel; its "model3d" graph hosts a turning truck.
/// </summary>
public sealed class UiShowcase : MonoBehaviour
{
    public const string Package = "Showcase";
    public const string Page = "Showcase";

    // The hosted truck: logical pixels per model unit, where it stands in the graph, its tilt towards the viewer.
    private const float ModelScale = 24f;
    private static readonly Vector3 ModelAnchor = new(65f, -80f, 0f);
    private const float ModelTiltDegrees = -20f;
    private const float ModelSpinDegreesPerSecond = 60f;

    private const float CaptionSize = 24f;
    private const string PanelTitle = "SHOWCASE";

    // Hosted models sit on a layer no scene camera draws.
    private const int ModelLayer = 30;

    /// <summary>The page once it is open.</summary>
    public GComponent? Root { get; private set; }

    /// <summary>The truck hosted in the page's graph.</summary>
    public GameObject? Model { get; private set; }

    /// <summary>Schedules the page: it opens once the window manager is up (the start-up step of the next frame).</summary>
    public static UiShowcase Build() => new GameObject("UI Showcase").AddComponent<UiShowcase>();

    protected override void Start()
    {
        UIManager mgr = UIManager.Singleton;
        mgr.Init();
        GComponent? page = mgr.CreateUIPage(Package, Page, true);
        if (page is null)
        {
            Log.Error("load res error:UI/" + Package);
            return;
        }

        foreach (string backdrop in (ReadOnlySpan<string>)["sky", "hill"])
        {
            if (page.GetChild(backdrop) is { } g)
            {
                g.Visible = false;
            }
        }

        if (page.GetChild("panel") is GComponent panel && panel.GetChild("title") is { } title)
        {
            title.Text = PanelTitle;
        }

        GComponent parent = mgr.layerRoots.TryGetValue(UILayer.MainUI, out GComponent? layer) ? layer : GRoot.Inst;
        parent.AddChild(page);
        Root = page;

        if (page.GetChild("model3d") is GGraph graph)
        {
            Model = BuildModel();
            graph.SetNativeObject(new GoWrapper(Model));

            // The graph's caption moves under the truck instead of across it.
            if (page.GetChild("modelLabel") is GTextField label)
            {
                label.FontSize = CaptionSize;
                label.VerticalAlign = VertAlignType.Bottom;
                label.SetSize(graph.Width, graph.Height - 4f);
            }
        }

        foreach (Camera c in Camera.All.Items)
        {
            c.CullingMask &= ~(1 << ModelLayer);
        }

        AddSceneEffects();
    }

    /// <summary>
    /// Effects where the page leaves the scene in view: paper rising through the strip under the buttons and a
    /// twinkle in the strip at the top.
    /// </summary>
    private void AddSceneEffects()
    {
        if (Camera.Main is not { } cam)
        {
            return;
        }

        ParticleSystem confetti = ParticlePresets.Create(ParticlePreset.Confetti, cam.ViewportToWorldPoint(new Vector3(0.5f, -0.05f, 6f)), Transform);
        confetti.Loop = true;
        confetti.Duration = 2f;
        confetti.Bursts = [new ParticleBurst(0f, 40)];
        confetti.RateOverTime = 30f;
        confetti.StartSpeed = new MinMaxFloat(4f, 6.5f);
        confetti.StartSize = new MinMaxFloat(0.07f, 0.13f);
        confetti.StopAction = ParticleSystemStopAction.None;
        confetti.Transform.Rotation = MathUtil.LookRotation(cam.Transform.Up, cam.Transform.Forward);

        ParticleSystem sparkle = ParticlePresets.Create(ParticlePreset.CoinSparkle, cam.ViewportToWorldPoint(new Vector3(0.56f, 0.955f, 6f)), Transform);
        sparkle.Loop = true;
        sparkle.Duration = 1f;
        sparkle.RateOverTime = 20f;
        sparkle.Shape = ParticleShape.Box(new Vector3(2.2f, 0.3f, 0.3f));
        sparkle.StartSpeed = new MinMaxFloat(0.1f, 0.5f);
        sparkle.StartSize = new MinMaxFloat(0.12f, 0.26f);
        sparkle.StopAction = ParticleSystemStopAction.None;
        sparkle.Transform.Rotation = cam.Transform.Rotation;
    }

    private static GameObject BuildModel()
    {
        var root = new GameObject("UI Truck") { Layer = ModelLayer };
        root.Transform.Position = ModelAnchor;
        root.Transform.LocalScale = new Vector3(ModelScale);
        root.Transform.Rotation = MathUtil.FromEuler(ModelTiltDegrees, 0f, 0f);
        var truck = new GameObject("Truck") { Layer = ModelLayer };
        truck.Transform.SetParent(root.Transform, false);
        truck.AddComponent<MeshFilter>().SharedMesh = Showcase.TruckMesh();
        MeshRenderer r = truck.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material("ui truck");
        r.CastShadows = false;
        truck.AddComponent<Showcase.Spin>().DegreesPerSecond = ModelSpinDegreesPerSecond;
        return root;
    }
}
