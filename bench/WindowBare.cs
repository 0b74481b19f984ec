using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using SteadyHaul.Desktop.Rendering;

namespace SteadyHaul.Bench;

/// <summary>
/// The window benchmark's bare loop, in a child process of its own: what a plain raylib program pays to draw what
/// the game drew per driving frame, with nothing of the game around it. It stands for:
/// <list type="bullet">
/// <item>the scene: the same draw calls (a ground and a grid of spheres), the same triangle count to the triangle
/// (the ground takes what the spheres leave), in meshes laid out as the game's (three vertices per triangle, with
/// normals, texture coordinates and colours) and drawn with the game's lit shader, one sun, fog and vertex colours;</item>
/// <item>the shadow pass: the same number of depth draws into a map of the same size, sampled with the same taps
/// (its first caster is the ground, which fills the whole map: the game's ground casts no shadow, so this pass
/// does more than the game's);</item>
/// <item>multisampling as the game does it: the scene into a 4x target, resolved into the window before the UI;</item>
/// <item>the UI: a plain rlgl pass of textured, alpha-blended quads with the UI's triangle count, batch count
/// (each batch a texture change, as the UI's fans and text alternate between the white texture and a mipmapped
/// atlas) and covered pixels, overdraw included.</item>
/// </list>
/// Args: report, draws, shadow draws, triangles, shadow map size, taps, msaa, UI triangles, UI batches, UI pixels.
/// </summary>
internal static unsafe class WindowBare
{
    private const int Frames = 600;
    private const int WarmupFrames = 60;
    private const int Width = 540;
    private const int Height = 960;

    public static int Run(string[] args)
    {
        string report = args[0];
        int[] n = args[1..].Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray();
        int shadowDraws = n[1];
        int draws = Math.Max(2, n[0] - shadowDraws);
        int triangles = n[2];
        int mapSize = n[3];
        int taps = n[4];
        bool msaa = n[5] == 1;
        int uiTriangles = n[6];
        int uiBatches = n[7];
        double uiPixels = n[8];

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // WINDOW_BARE_MSAA=window: the window itself multisampled (the UI then drawn per sample too), for comparison.
        bool windowMsaa = msaa && Environment.GetEnvironmentVariable("WINDOW_BARE_MSAA") == "window";
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | (windowMsaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(Width, Height, "bare loop");
        Raylib.SetTargetFPS(60);

        Shader lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        Shader depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        Material litMat = Raylib.LoadMaterialDefault();
        litMat.Shader = lit;
        Material depthMat = Raylib.LoadMaterialDefault();
        depthMat.Shader = depth;
        RenderTexture2D shadow = SceneRenderer.LoadShadowTarget(mapSize);
        MsaaTarget? target = msaa && !windowMsaa ? MsaaTarget.TryCreate(Width, Height) ?? throw new InvalidOperationException("no multisampled target") : null;

        // The spheres share what they can of the triangles; the ground takes the rest, so the sum is exact.
        int spheres = draws - 1;
        int rings = 3;
        while (spheres * SphereTriangles(rings + 1) <= triangles - 2)
        {
            rings++;
        }

        Mesh sphere = BareMeshes.Sphere(0.8f, rings);
        Mesh ground = BareMeshes.Ground(200, triangles - (spheres * SphereTriangles(rings)));

        var camera = new Camera3D(new Vector3(0, 9, -12), new Vector3(0, 0, 6), Vector3.UnitY, 55, CameraProjection.Perspective);
        Vector3 lightDir = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
        SetUniforms(lit, lightDir, mapSize, taps);
        int locLightVP = Raylib.GetShaderLocation(lit, "lightVP");
        int locShadowMap = Raylib.GetShaderLocation(lit, "shadowMap");

        Matrix4x4 lightView = Matrix4x4.CreateLookAt(new Vector3(0, 0, 6) - (lightDir * 40), new Vector3(0, 0, 6), Vector3.UnitZ);
        Matrix4x4 lightProj = Matrix4x4.CreateOrthographic(60, 60, 0.1f, 120);
        Matrix4x4 lightVP = Matrix4x4.Transpose(lightView * lightProj);

        var positions = new Matrix4x4[spheres];
        for (int i = 0; i < spheres; i++)
        {
            float x = ((i % 6) - 2.5f) * 2.2f;
            float z = (i / 6) * 2.2f;
            positions[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(x, 0.8f, z));
        }

        var ui = new BareUi(uiTriangles, uiBatches, uiPixels, Width, Height);
        int frames = 0, counted = 0;
        long drawCalls = 0, shadowCalls = 0, tris = 0, uiTris = 0, uiDraws = 0;
        double uiCovered = 0;
        TimeSpan cpu0 = default;
        long t0 = 0;
        while (frames < Frames + WarmupFrames && !Raylib.WindowShouldClose())
        {
            if (frames == WarmupFrames)
            {
                cpu0 = Environment.CpuUsage.TotalTime;
                t0 = Stopwatch.GetTimestamp();
            }

            Raylib.BeginDrawing();
            int calls = 0, shadowThisFrame = 0, trisThisFrame = 0;

            // Shadow pass: the same number of depth draws.
            Raylib.BeginTextureMode(shadow);
            Raylib.ClearBackground(Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightProj));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
            Rlgl.EnableDepthTest();
            for (int i = 0; i < shadowDraws; i++)
            {
                Raylib.DrawMesh(i == 0 ? ground : sphere, depthMat, i == 0 ? Matrix4x4.Identity : positions[(i - 1) % Math.Max(1, spheres)]);
                shadowThisFrame++;
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Raylib.EndTextureMode();

            target?.Bind();
            Raylib.ClearBackground(new Color(135, 200, 240, 255));
            Raylib.BeginMode3D(camera);
            Raylib.SetShaderValueMatrix(lit, locLightVP, lightVP);
            Rlgl.EnableShader(lit.Id);
            int slot = 10;
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(shadow.Depth.Id);
            Rlgl.SetUniform(locShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);

            // The ground first (the game draws it last, after what stands on it, so that the depth test turns the
            // hidden part of it away: here the spheres shade over it, more work than the game's order).
            Raylib.DrawMesh(ground, litMat, Matrix4x4.Identity);
            calls++;
            trisThisFrame += ground.TriangleCount;
            for (int i = 0; i < spheres; i++)
            {
                Raylib.DrawMesh(sphere, litMat, positions[i]);
                calls++;
                trisThisFrame += sphere.TriangleCount;
            }
            Raylib.EndMode3D();
            target?.ResolveToWindow();

            (int uiT, int uiB, double uiP) = ui.Draw();
            Raylib.EndDrawing();
            if (frames >= WarmupFrames)
            {
                counted++;
                drawCalls += calls + shadowThisFrame;
                shadowCalls += shadowThisFrame;
                tris += trisThisFrame;
                uiTris += uiT;
                uiDraws += uiB;
                uiCovered += uiP;
            }

            frames++;
        }

        double wall = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency;
        double cpuMs = (Environment.CpuUsage.TotalTime - cpu0).TotalMilliseconds / Math.Max(1, counted);
        int c = Math.Max(1, counted);
        File.WriteAllText(report, string.Create(CultureInfo.InvariantCulture,
            $"state=bare frames={counted} fps={counted / Math.Max(1e-9, wall):0.0} cpu_ms={cpuMs:0.00} draws={drawCalls / c} shadow_draws={shadowCalls / c} triangles={tris / c} ui_triangles={uiTris / c} ui_batches={uiDraws / c} ui_pixels={uiCovered / c:0}\n"));
        ui.Dispose();
        target?.Dispose();
        Raylib.UnloadMesh(ground);
        Raylib.UnloadMesh(sphere);
        Raylib.CloseWindow();
        return 0;
    }

    private static int SphereTriangles(int rings) => 2 * rings * (rings - 1);

    private static void SetUniforms(Shader lit, Vector3 lightDir, int mapSize, int taps)
    {
        void Vec3(string name, Vector3 v) => Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, name), v, ShaderUniformDataType.Vec3);
        void Vec4(string name, Vector4 v) => Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, name), v, ShaderUniformDataType.Vec4);
        Vec3("lightDir", lightDir);
        Vec3("lightColor", new Vector3(1f, 0.97f, 0.9f));
        Vec3("ambient", new Vector3(0.45f, 0.5f, 0.6f));
        Vec3("viewPos", new Vector3(0, 9, -12));
        Vec4("tint", new Vector4(0.8f, 0.8f, 0.85f, 1f));
        // Lit, vertex colours, receives shadows: as the game's road, ground and goods.
        Vec3("surfaceFlags", new Vector3(0, 1, 1));
        Vec4("shadowParams", new Vector4(1, 0.6f, 1f / mapSize, 0.002f));
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "shadowTaps"), taps, ShaderUniformDataType.Int);
        Vec4("fogColor", new Vector4(0.53f, 0.78f, 0.95f, 1f));
        Vec4("fogParams", new Vector4(1, 30, 90, 0));
    }
}
