using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using SteadyHaul.Desktop.Rendering;

namespace SteadyHaul.Bench;

/// <summary>
/// The real game in its window against a bare raylib loop, per quality level. The game runs as a process under the
/// current display twice per level (the main window for a fixed count of frames, then one level played unattended,
/// which covers driving with goods and the result window) and writes its frame figures by state; then a bare loop
/// (this program again, as a child) draws the same number of meshes, triangles and draw calls with one light and a
/// shadow pass of the same size, taps and multisampling. The ratio compares CPU time per frame of the whole process,
/// which on a software rasteriser is where the frame goes.
/// </summary>
internal static class WindowBench
{
    // Runs
    private const int MainFrames = 420;
    private const int BareFrames = 600;
    private const int WarmupFrames = 60;
    private const int ProcessTimeoutSeconds = 240;

    private static readonly string[] Levels = ["auto", "low", "medium", "high"];

    public static void Run()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 } && Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is not { Length: > 0 })
        {
            throw new InvalidOperationException("the window benchmark needs a display (run it under xvfb-run)");
        }

        string game = GamePath();
        foreach (string level in Levels)
        {
            Dictionary<string, Dictionary<string, string>> main = RunGame(game, level, autoplay: false);
            Dictionary<string, Dictionary<string, string>> play = RunGame(game, level, autoplay: true);
            Require(main, "main", level);
            Require(play, "driving", level);
            Dictionary<string, string> drive = play["driving"];

            Dictionary<string, string> bare = RunBare(drive);
            double ratio = Number(drive, "cpu_ms") / Math.Max(1e-6, Number(bare, "cpu_ms"));
            string q = level;
            Print($"window_quality_{q}", drive["quality"] + (drive["msaa"] == "1" ? "+msaa" : string.Empty));
            Print($"window_fps_main_{q}", main["main"]["fps"]);
            Print($"window_fps_driving_{q}", drive["fps"]);
            if (play.TryGetValue("result", out Dictionary<string, string>? result))
            {
                Print($"window_fps_result_{q}", result["fps"]);
            }

            // Hitches (frames over two frames' time) and the worst frame per state; start-up (the first second:
            // the level built, fonts, shaders, code compiled) is reported apart, as the bare loop leaves it out too.
            foreach ((string state, Dictionary<string, string> s) in new[] { ("main", main["main"]), ("driving", drive) })
            {
                Print($"window_hitches_{state}_{q}", s["hitches"]);
                Print($"window_worst_frame_ms_{state}_{q}", s["worst_ms"]);
            }

            if (main.TryGetValue("startup", out Dictionary<string, string>? startup))
            {
                Print($"window_startup_frames_ms_{q}", (Number(startup, "wall_ms") * Number(startup, "frames")).ToString("0", CultureInfo.InvariantCulture));
            }

            // Bytes the main thread allocated per frame while driving (the whole frame: game, driver, renderer, UI).
            Print($"window_alloc_bytes_per_frame_driving_{q}", drive["alloc_bytes"]);
            Print($"window_render_alloc_bytes_per_frame_driving_{q}", drive["render_alloc_bytes"]);
            Print($"window_cpu_ms_main_{q}", main["main"]["cpu_ms"]);
            Print($"window_cpu_ms_driving_{q}", drive["cpu_ms"]);
            Print($"window_bare_fps_{q}", bare["fps"]);
            Print($"window_bare_cpu_ms_{q}", bare["cpu_ms"]);
            Print($"window_frame_ratio_vs_bare_{q}", ratio.ToString("0.00", CultureInfo.InvariantCulture));
            // The UI's drawing (the toolkit's draw list through raylib) against a 60 fps frame, on the main window.
            Print($"ui_draw_frame_share_{q}", (Number(main["main"], "ui_ms") / (1000.0 / 60.0)).ToString("0.000", CultureInfo.InvariantCulture));
            Console.WriteLine($"# {q}: driving draws {drive["draws"]} (shadow {drive["shadow_draws"]}), triangles {drive["triangles"]}; bare drew {bare["draws"]} (shadow {bare["shadow_draws"]}), triangles {bare["triangles"]}");
        }
    }

    private static void Print(string name, string value) => Console.WriteLine($"{name}={value}");

    private static void Require(Dictionary<string, Dictionary<string, string>> states, string state, string level)
    {
        if (!states.TryGetValue(state, out Dictionary<string, string>? s) || int.Parse(s["frames"], CultureInfo.InvariantCulture) < 60)
        {
            throw new InvalidOperationException($"quality {level}: the game showed no '{state}' state long enough to measure (got: {string.Join(", ", states.Keys)})");
        }
    }

    private static double Number(Dictionary<string, string> d, string key) => double.Parse(d[key], CultureInfo.InvariantCulture);

    private static string GamePath()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "SteadyHaul.sln")))
        {
            dir = Path.GetDirectoryName(dir);
        }

        if (dir is null)
        {
            throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
        }

        string dll = Path.Combine(dir, "src", "Desktop", "bin", "Release", "net10.0", "SteadyHaul.dll");
        if (!File.Exists(dll))
        {
            throw new InvalidOperationException("build the game first: dotnet build src/Desktop -c Release (" + dll + " missing)");
        }

        return dll;
    }

    private static Dictionary<string, Dictionary<string, string>> RunGame(string dll, string level, bool autoplay)
    {
        string tmp = Directory.CreateTempSubdirectory("steadyhaul-windowbench-").FullName;
        try
        {
            string report = Path.Combine(tmp, "frames.txt");
            var args = new List<string> { dll, "--quality", level, "--data-dir", Path.Combine(tmp, "data"), "--frame-report", report, "--seed", "3" };
            if (autoplay)
            {
                args.AddRange(["--autoplay", "--levels", "1"]);
            }
            else
            {
                args.AddRange(["--frames", MainFrames.ToString(CultureInfo.InvariantCulture)]);
            }

            string output = RunProcess("dotnet", args);
            if (autoplay && !output.Contains("level=1 result=delivered", StringComparison.Ordinal))
            {
                throw new InvalidOperationException($"quality {level}: the unattended level was not delivered: {Tail(output)}");
            }

            return ReadStates(report);
        }
        finally
        {
            Directory.Delete(tmp, recursive: true);
        }
    }

    private static Dictionary<string, string> RunBare(Dictionary<string, string> drive)
    {
        string tmp = Directory.CreateTempSubdirectory("steadyhaul-windowbench-bare-").FullName;
        try
        {
            string report = Path.Combine(tmp, "bare.txt");
            string self = typeof(WindowBench).Assembly.Location;
            RunProcess("dotnet", [self, "window-bare", report, drive["draws"], drive["shadow_draws"], drive["triangles"], drive["shadow_map"], drive["taps"], drive["msaa"]]);
            return ReadStates(report)["bare"];
        }
        finally
        {
            Directory.Delete(tmp, recursive: true);
        }
    }

    private static string RunProcess(string file, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using Process p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + file);
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(ProcessTimeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{string.Join(' ', psi.ArgumentList)} did not end within {ProcessTimeoutSeconds} s");
        }

        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{string.Join(' ', psi.ArgumentList)} exited {p.ExitCode}: {stderr.Result}{Tail(stdout.Result)}");
        }

        return stdout.Result;
    }

    private static string Tail(string text) => text.Length > 2000 ? text[^2000..] : text;

    /// <summary>"state=x a=1 b=2" lines by state.</summary>
    private static Dictionary<string, Dictionary<string, string>> ReadStates(string path)
    {
        var states = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (string line in File.ReadAllLines(path))
        {
            var fields = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (string pair in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=');
                if (eq > 0)
                {
                    fields[pair[..eq]] = pair[(eq + 1)..];
                }
            }

            if (fields.TryGetValue("state", out string? state))
            {
                states[state] = fields;
            }
        }

        return states;
    }

    /// <summary>
    /// The child process of the bare loop: args report, draws, shadow draws, triangles, shadow map size, taps, msaa.
    /// Draws a ground plane and a grid of spheres that share the scene draws and triangles, with the game's lit
    /// shader, and a depth pass of the shadow draws into a map of the same size.
    /// </summary>
    public static unsafe int Bare(string[] args)
    {
        string report = args[0];
        int draws = Math.Max(2, int.Parse(args[1], CultureInfo.InvariantCulture) - int.Parse(args[2], CultureInfo.InvariantCulture));
        int shadowDraws = int.Parse(args[2], CultureInfo.InvariantCulture);
        int triangles = int.Parse(args[3], CultureInfo.InvariantCulture);
        int mapSize = int.Parse(args[4], CultureInfo.InvariantCulture);
        int taps = int.Parse(args[5], CultureInfo.InvariantCulture);
        bool msaa = args[6] == "1";

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | (msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(540, 960, "bare loop");
        Raylib.SetTargetFPS(60);

        Shader lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        Shader depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        Material litMat = Raylib.LoadMaterialDefault();
        litMat.Shader = lit;
        Material depthMat = Raylib.LoadMaterialDefault();
        depthMat.Shader = depth;
        RenderTexture2D shadow = SceneRenderer.LoadShadowTarget(mapSize);

        // One ground plane (the road and its ground fill most of the game's view), spheres for the rest.
        int spheres = draws - 1;
        int perSphere = Math.Max(8, (triangles - 2) / Math.Max(1, spheres));
        int rings = Math.Max(3, (int)MathF.Sqrt(perSphere / 2f));
        Mesh ground = Raylib.GenMeshPlane(200, 200, 1, 1);
        Mesh sphere = Raylib.GenMeshSphere(0.8f, rings, rings);
        int sphereTriangles = sphere.TriangleCount > 0 ? sphere.TriangleCount : sphere.VertexCount / 3;

        var camera = new Camera3D(new Vector3(0, 9, -12), new Vector3(0, 0, 6), Vector3.UnitY, 55, CameraProjection.Perspective);
        Vector3 lightDir = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
        int locLightDir = Raylib.GetShaderLocation(lit, "lightDir");
        int locLightColor = Raylib.GetShaderLocation(lit, "lightColor");
        int locAmbient = Raylib.GetShaderLocation(lit, "ambient");
        int locTint = Raylib.GetShaderLocation(lit, "tint");
        int locFlags = Raylib.GetShaderLocation(lit, "surfaceFlags");
        int locShadow = Raylib.GetShaderLocation(lit, "shadowParams");
        int locTaps = Raylib.GetShaderLocation(lit, "shadowTaps");
        int locLightVP = Raylib.GetShaderLocation(lit, "lightVP");
        int locShadowMap = Raylib.GetShaderLocation(lit, "shadowMap");
        int locFog = Raylib.GetShaderLocation(lit, "fogParams");
        Raylib.SetShaderValue(lit, locLightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locLightColor, new Vector3(1f, 0.97f, 0.9f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locAmbient, new Vector3(0.45f, 0.5f, 0.6f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locTint, new Vector4(0.8f, 0.8f, 0.85f, 1f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(lit, locFlags, new Vector3(0, 0, 1), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locShadow, new Vector4(1, 0.6f, 1f / mapSize, 0.002f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(lit, locTaps, taps, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(lit, locFog, new Vector4(1, 30, 90, 0), ShaderUniformDataType.Vec4);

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

        int frames = 0, counted = 0;
        long drawCalls = 0, shadowCalls = 0, tris = 0;
        TimeSpan cpu0 = default;
        long t0 = 0;
        while (frames < BareFrames + WarmupFrames && !Raylib.WindowShouldClose())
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

            Raylib.ClearBackground(new Color(135, 200, 240, 255));
            Raylib.BeginMode3D(camera);
            Raylib.SetShaderValueMatrix(lit, locLightVP, lightVP);
            Rlgl.EnableShader(lit.Id);
            int slot = 10;
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(shadow.Depth.Id);
            Rlgl.SetUniform(locShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);
            Raylib.DrawMesh(ground, litMat, Matrix4x4.Identity);
            calls++;
            trisThisFrame += 2;
            for (int i = 0; i < spheres; i++)
            {
                Raylib.DrawMesh(sphere, litMat, positions[i]);
                calls++;
                trisThisFrame += sphereTriangles;
            }

            Raylib.EndMode3D();
            Raylib.EndDrawing();
            if (frames >= WarmupFrames)
            {
                counted++;
                drawCalls += calls + shadowThisFrame;
                shadowCalls += shadowThisFrame;
                tris += trisThisFrame;
            }

            frames++;
        }

        double wall = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency;
        double cpuMs = (Environment.CpuUsage.TotalTime - cpu0).TotalMilliseconds / Math.Max(1, counted);
        File.WriteAllText(report, string.Create(CultureInfo.InvariantCulture,
            $"state=bare frames={counted} fps={counted / Math.Max(1e-9, wall):0.0} cpu_ms={cpuMs:0.00} draws={drawCalls / Math.Max(1, counted)} shadow_draws={shadowCalls / Math.Max(1, counted)} triangles={tris / Math.Max(1, counted)}\n"));
        Raylib.UnloadMesh(ground);
        Raylib.UnloadMesh(sphere);
        Raylib.CloseWindow();
        return 0;
    }
}
