/*
 * Times a synthetic UI page in two phases on one thread. Run sets up a 540 by 960 screen, has
 * BuildPage fill a page that is attached to the main UI layer, then drives everything through
 * Frame, which updates the root and builds its draw list. The changing phase comes first and the
 * static phase reuses the same page, left as the last change set it. Each phase has untimed
 * warm-up frames before its measured ones, and allocation is counted in the static phase alone.
 */
using System.Diagnostics;
using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;
using SteadyHaul.Game;

namespace SteadyHaul.Bench;

/// <summary>
/// A page of 500 UI objects (shapes, texts, filled images, buttons and bars from the base package): the toolkit's
/// per-frame work (window fit, touch delivery, transitions, draw-list build) against a 60 fps frame, with the
/// page changing every frame (the list is rebuilt each time); and the bytes a frame allocates for a static page.
/// </summary>
public static class UiBench
{
    /// <summary>
    /// Threshold at which BuildPage stops adding; a kit component that brings several children can
    /// carry the real count past it.
    /// </summary>
    private const int Objects = 500;
    private const int WarmupFrames = 300;
    private const int Frames = 2000;
    private const double FrameBudgetMs = 1000.0 / 60.0;

    public static void Run()
    {
        ConsoleLogSink.Muted = true;
        Runtime.Reset();
        Resources.Root = FindAssets();
        Screen.Width = 540;
        Screen.Height = 960;
        UIManager.Singleton.Init();
        GComponent page = BuildPage(out GTextField counter, out GGraph spinner);
        UIManager.Singleton.GetLayerRoot(UILayer.MainUI)!.AddChild(page);
        GRoot root = GRoot.Inst;

        // Changing page: one label and one shape change each frame, so the whole list is rebuilt.
        string[] labels = new string[100];
        // Labels are made up front so the timed loop only assigns strings and its time holds no
        // concatenation.
        for (int i = 0; i < labels.Length; i++)
        {
            labels[i] = "Score " + (i * 37);
        }

        for (int i = 0; i < WarmupFrames; i++)
        {
            Frame(root, counter, spinner, labels, i, true);
        }

        Stopwatch sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++)
        {
            Frame(root, counter, spinner, labels, i, true);
        }

        double changingMs = sw.Elapsed.TotalMilliseconds / Frames;

        // Static page: nothing changes; the frame must not allocate.
        for (int i = 0; i < WarmupFrames; i++)
        {
            // Lets the page settle after the last change (label 99, rotation 1999 % 360 = 199)
            // before the static figures are taken.
            Frame(root, counter, spinner, labels, i, false);
        }

        // Counts this thread's allocations only, so work on other threads would not show up here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < Frames; i++)
        {
            Frame(root, counter, spinner, labels, i, false);
        }

        double staticMs = sw.Elapsed.TotalMilliseconds / Frames;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Built after the time and byte readings, so this extra call affects neither.
        int commands = root.BuildDrawList().Count;

        Console.WriteLine($"ui page: {Objects} objects, {commands} draw commands");
        Console.WriteLine($"ui_changing_frame_ms={changingMs:F3}");
        Console.WriteLine($"ui_static_frame_ms={staticMs:F4}");
        Console.WriteLine($"ui_frame_share={changingMs / FrameBudgetMs:F3}");
        Console.WriteLine($"ui_alloc_bytes_per_frame={bytes / (double)Frames:F1}");
    }

    /// <summary>
    /// Changes go in before Update, so the list built in the same call shows them. For i = 250 the
    /// label is entry 50, "Score 1850", and the rotation 250.
    /// </summary>
    private static void Frame(GRoot root, GTextField counter, GGraph spinner, string[] labels, int i, bool change)
    {
        if (change)
        {
            counter.Text = labels[i % labels.Length];
            spinner.Rotation = i % 360;
        }

        root.Update(1f / 60f);
        root.BuildDrawList();
    }

    private static GComponent BuildPage(out GTextField counter, out GGraph spinner)
    {
        GComponent page = new() { Name = "bench" };
        page.SetSize(1080, 1920);
        counter = new GTextField { Text = "Score 0", FontSize = 48, Color = Color.White, OutlineSize = 3 };
        spinner = new GGraph();
        spinner.DrawStar(80, 80, 5, 0.45f, new Color(1f, 0.82f, 0.25f), 3, new Color(0.9f, 0.6f, 0f));
        spinner.SetPivot(0.5f, 0.5f);
        page.AddChild(counter);
        page.AddChild(spinner);
        string[] kits = ["Button", "ButtonGreen", "ProgressBar", "CoinIcon", "StarIcon"];
        // Starts at 2 for the counter and spinner already added; the page itself is not counted.
        int n = 2;
        for (int i = 0; n < Objects; i++)
        {
            // Ten columns, rows 36 apart: i = 37 lands at x = 735, y = 208.
            float x = (i % 10) * 105, y = 100 + ((i / 10) * 36 % 1800);
            GObject o;
            switch (i % 6)
            {
                case 0:
                {
                    GGraph g = new();
                    g.DrawRoundRect(90, 30, new Color(0.2f, 0.6f, 1f), 12, 2, Color.White);
                    o = g;
                    break;
                }

                case 1:
                    o = new GTextField { Text = "Item " + i, FontSize = 22, Color = Color.White };
                    break;
                case 2:
                {
                    GImage img = new() { Color = new Color(1f, 0.5f, 0.2f), FillMethod = FillMethod.Radial360, FillAmount = (i % 10) / 10f };
                    img.SetSize(30, 30);
                    o = img;
                    break;
                }

                case 3:
                {
                    GGraph g = new();
                    g.DrawEllipse(30, 30, new Color(0.4f, 0.9f, 0.4f));
                    o = g;
                    break;
                }

                case 4:
                {
                    // Dividing by 6 steps through the kits on successive visits: i = 4 takes the
                    // first, i = 10 the second, i = 34 the first again. A null result becomes an
                    // empty graph, so the object count still advances.
                    GObject? kit = UIManager.Singleton.CreateObject("Base", kits[(i / 6) % kits.Length]);
                    o = kit ?? new GGraph();
                    o.SetScale(0.2f, 0.2f);
                    break;
                }

                default:
                    o = new GTextField { Text = "[color=#ffd23f]+" + i + "[/color] coins", FontSize = 20, Color = Color.White };
                    break;
            }

            o.SetXY(x, y);
            page.AddChild(o);
            // A component counts with its whole subtree: one with three descendants adds 4.
            n += o is GComponent c ? 1 + CountDeep(c) : 1;
        }

        return page;
    }

    /// <summary>
    /// Leaves out c itself, which is why the caller adds 1.
    /// </summary>
    private static int CountDeep(GComponent c)
    {
        int n = 0;
        foreach (GObject o in c.Children)
        {
            n += 1 + (o is GComponent cc ? CountDeep(cc) : 0);
        }

        return n;
    }

    /// <summary>
    /// Climbs from the program's directory until a parent holds assets/UI. GetDirectoryName gives
    /// null above the root, which ends the loop and falls back to assets under the working
    /// directory.
    /// </summary>
    private static string FindAssets()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !Directory.Exists(Path.Combine(dir, "assets", "UI")))
        {
            dir = Path.GetDirectoryName(dir);
        }

        return Path.Combine(dir ?? ".", "assets");
    }
}
