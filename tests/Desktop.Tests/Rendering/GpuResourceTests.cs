using System.Numerics;
using SteadyHaul.Engine;
using Xunit.Abstractions;

namespace SteadyHaul.Desktop.Tests.Rendering;

/// <summary>
/// The renderer in a real window (needs a display or Xvfb; returns early with a note otherwise): one GPU copy per
/// mesh however many renderers share it, dynamic meshes changing size every frame, and release with the mesh.
/// </summary>
public sealed class GpuResourceTests
{
    private readonly ITestOutputHelper _output;

    public GpuResourceTests(ITestOutputHelper output)
    {
        _output = output;
        Runtime.Reset();
    }

    [Fact]
    public void Gpu_copies_follow_their_meshes()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            _output.WriteLine("skipped: no DISPLAY (run under xvfb-run to include this test)");
            return;
        }

        Assert.True(DesktopOptions.TryParse(["--window", "270x480"], out DesktopOptions options, out _));
        using RaylibBackend? backend = RaylibBackend.TryOpen(options, out string? error);
        Assert.True(backend is not null, error);
        try
        {
            var host = new GameHost(backend);
            var cam = new GameObject("cam") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 3, -8);
            cam.Transform.LookAt(Vector3.Zero);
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
}
