using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Desktop.Tests.Rendering;

/// <summary>
/// The renderer in a real window (needs a display or Xvfb; skipped otherwise): one GPU copy per
/// mesh however many renderers share it, dynamic meshes changing size every frame, and release with the mesh;
/// particle systems hosted in the UI. The tests share one window: raylib opens one per process reliably.
/// </summary>
public sealed class GpuResourceTests : IClassFixture<GpuResourceTests.Window>
{
    private readonly Window _window;

    public GpuResourceTests(Window window)
    {
        _window = window;
        Runtime.Reset();
    }

    // The main camera, a few metres back and up, looking at the origin where the tests put what they draw.
    private static void MainCameraLookingAtOrigin()
    {
        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 3, -8);
        cam.Transform.LookAt(Vector3.Zero);
    }

    [WindowFact]
    public void Gpu_copies_follow_their_meshes()
    {
        RaylibBackend backend = _window.Open();
        try
        {
            var host = new GameHost(backend);
            MainCameraLookingAtOrigin();
            new GameObject("sun").AddComponent<Light>().Transform.Rotation = MathUtil.FromEuler(50, -30, 0);

            var shared = new Material();
            Mesh box = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, Color.Red).ToMesh("box");
            var dynamic = new Mesh("trail") { Dynamic = true };
            var builder = new MeshBuilder();
            MeshRenderer a = Renderer("a", box, shared, new Vector3(-1, 0, 0));
            Renderer("b", box, shared, new Vector3(1, 0, 0));
            Renderer("c", dynamic, shared, new Vector3(0, 1, 0));

            for (int frame = 0; frame < 40; frame++)
            {
                builder.Clear();
                for (int i = 0; i <= frame % 7; i++)
                {
                    builder.AddBox(new Vector3(i * 0.3f, 0, 0), new Vector3(0.2f, 0.2f, 0.2f), Color.White);
                }

                builder.ToMesh(into: dynamic);
                host.Step(1f / 60f);
                Assert.Equal(2, backend.Renderer.GpuMeshCount); // the box once for both renderers, and the trail
            }

            EngineObject.DestroyImmediate(a.GameObject);
            EngineObject.DestroyImmediate(box); // b still points at it: draws nothing from now on
            for (int frame = 0; frame < 130; frame++)
            {
                host.Step(1f / 60f);
            }

            Assert.Equal(1, backend.Renderer.GpuMeshCount);
        }
        finally
        {
            _window.Cleanup?.Invoke();
            _window.Cleanup = null;
            Runtime.Reset();
        }
    }

    [WindowFact]
    public void Particles_hosted_in_the_ui_are_drawn_by_the_ui_only()
    {
        RaylibBackend backend = _window.Open();
        try
        {
            var host = new GameHost(backend);
            const int uiLayer = 5;
            var cam = new GameObject("cam") { Tag = Camera.MainCameraTag };
            Camera camera = cam.AddComponent<Camera>();
            camera.CullingMask = LayerMask.Everything & ~(1 << uiLayer);
            cam.Transform.Position = new Vector3(0, 0, -200);
            cam.Transform.LookAt(Vector3.Zero);

            // A burst in UI units (1 unit = 1 px), placed where the scene camera would also see it.
            var root = new GameObject("ui burst") { Layer = uiLayer };
            var emitter = new GameObject("bits") { Layer = uiLayer };
            emitter.Transform.SetParent(root.Transform, false);
            ParticleSystem ps = emitter.AddComponent<ParticleSystem>();
            ps.SimulationSpace = ParticleSimulationSpace.Local;
            ps.StartLifetime = new MinMaxFloat(5f, 5f);
            ps.StartSpeed = new MinMaxFloat(0f, 0f);
            ps.StartSize = new MinMaxFloat(20f, 20f);
            ps.Material = new Material("ui additive") { Additive = true, Unlit = true };
            ps.Emit(10);

            host.Step(1f / 60f);
            Assert.Equal(0, backend.Renderer.ParticlesDrawn); // not hosted yet, and the scene camera skips the UI layer

            backend.Overlay = () => backend.Renderer.DrawUiModel(root, new Vector2(135, 240), Vector2.One, 0f);
            _window.Cleanup = () => backend.Overlay = null;
            for (int frame = 0; frame < 3; frame++)
            {
                host.Step(1f / 60f);
                Assert.Equal(ps.ParticleCount, backend.Renderer.ParticlesDrawn);
            }

            Assert.True(ps.ParticleCount > 0);
        }
        finally
        {
            _window.Cleanup?.Invoke();
            _window.Cleanup = null;
            Runtime.Reset();
        }
    }

    [WindowFact]
    public void What_is_built_goes_to_the_gpu_before_it_is_seen_and_an_effect_made_again_draws_without_allocating()
    {
        RaylibBackend backend = _window.Open();
        try
        {
            var host = new GameHost(backend);
            MainCameraLookingAtOrigin();
            host.RunFrames(3);

            // Road far behind the camera: uploaded in the frame it was built, not when the truck comes to it.
            int before = backend.Renderer.GpuMeshCount;
            Renderer("behind", new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, Color.Red).ToMesh("ahead"), new Material(), new Vector3(0, 0, -100));
            host.Step(1f / 60f);
            Assert.Equal(before + 1, backend.Renderer.GpuMeshCount);

            ParticleSystem Effect()
            {
                ParticleSystem ps = new GameObject("sparks").AddComponent<ParticleSystem>();
                ps.MaxParticles = 200;
                ps.StartLifetime = new MinMaxFloat(5f, 5f);
                ps.StartSpeed = new MinMaxFloat(0f, 0f);
                ps.Emit(50);
                return ps;
            }

            ParticleSystem first = Effect();
            host.RunFrames(3);
            Assert.Equal(50, backend.Renderer.ParticlesDrawn);
            EngineObject.Destroy(first.GameObject);
            host.RunFrames(125); // the renderer's sweep keeps the gone effect's buffers

            Effect();
            for (int frame = 0; frame < 5; frame++)
            {
                host.Step(1f / 60f);
                Assert.Equal(50, backend.Renderer.ParticlesDrawn);
                Assert.Equal(0, backend.LastRenderAllocated);
            }
        }
        finally
        {
            _window.Cleanup?.Invoke();
            _window.Cleanup = null;
            Runtime.Reset();
        }
    }

    private static MeshRenderer Renderer(string name, Mesh mesh, Material material, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>The window the tests share, opened by the first test that needs it.</summary>
    public sealed class Window : IDisposable
    {
        private RaylibBackend? _backend;

        /// <summary>Undoes what a test hooked into the shared backend.</summary>
        public Action? Cleanup { get; set; }

        internal RaylibBackend Open()
        {
            if (_backend is null)
            {
                Assert.True(DesktopOptions.TryParse(["--window", "270x480"], out DesktopOptions options, out _));
                _backend = RaylibBackend.TryOpen(options, out string? error);
                Assert.True(_backend is not null, error);
            }

            return _backend;
        }

        public void Dispose() => _backend?.Dispose();
    }
}
