using System.Diagnostics;
using System.Globalization;
using SteadyHaul.Engine;
using SteadyHaul.Game;

namespace SteadyHaul.Bench;

/// <summary>
/// Headless drive of a 20-segment road with its traffic by the careful driver: simulated seconds per wall second,
/// bytes the vehicle models allocate per physics step and bytes the wheel marks and exhaust allocate per frame,
/// once warmed up.
/// </summary>
public static class DriveBench
{
    private const int Level = 21;
    private const int Seed = 4242;
    private const int Segments = 20;

    public static void Run()
    {
        Runtime.Reset();
        Log.ResetSinks(console: false);
        var host = new GameHost();
        DriveSession session = DriveSession.BuildWithSegments(Level, Seed, Segments, traffic: true);

        // Warm up: JIT, caches, the first steps of the body settling.
        host.RunFrames(60, 1f / 60f);
        Car.AllocationProbe = new AllocationCounter();
        WheelTrail.EffectsProbe = new AllocationCounter();
        var sw = Stopwatch.StartNew();
        DriveResult result = session.RunCareful(host, 240f);
        sw.Stop();
        AllocationCounter probe = Car.AllocationProbe;
        Car.AllocationProbe = null;
        AllocationCounter effects = WheelTrail.EffectsProbe;
        WheelTrail.EffectsProbe = null;
        int marks = session.Truck.GetComponent<WheelTrail>()?.markCount ?? 0;
        int traffic = session.Creator.GameObject.GetComponentsInChildren<CarAI>().Length;

        double speedup = result.SimSeconds / Math.Max(1e-9, sw.Elapsed.TotalSeconds);
        double perStep = probe.Steps > 0 ? (double)probe.Bytes / probe.Steps : 0;
        double effectsPerStep = effects.Steps > 0 ? (double)effects.Bytes / effects.Steps : 0;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"drive: {session.Creator.roadInfos.Count} segments, {session.Creator.roadTotalLen:0} m, arrived={result.Arrived}, sim {result.SimSeconds:0.0} s in {sw.Elapsed.TotalSeconds:0.00} s wall, {probe.Steps} vehicle steps, {traffic} traffic cars, {marks} wheel marks"));
        Console.WriteLine(string.Create(inv, $"drive_sim_speedup={speedup:0.0}"));
        Console.WriteLine(string.Create(inv, $"vehicle_alloc_bytes_per_step={perStep:0.##}"));
        Console.WriteLine(string.Create(inv, $"effects_alloc_bytes_per_step={effectsPerStep:0.##}"));
        Runtime.Reset();
        if (!result.Arrived || probe.Steps < 1000 || effects.Steps < 1000 || marks == 0 || traffic == 0)
        {
            throw new InvalidOperationException($"the drive did not do its work: arrived={result.Arrived}, {probe.Steps} vehicle steps, {effects.Steps} effect frames, {marks} marks, {traffic} traffic cars");
        }
    }
}
