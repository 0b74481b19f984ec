using SteadyHaul.Bench;

// Every benchmark by name. `dotnet run -c Release --project bench -- <name>` runs one, no name runs all.
// Each prints its figures as name=value lines. Add a module's benchmark here as one line.
var benchmarks = new (string Name, Action Run)[]
{
    ("core", CoreBench.Run),
    ("data", () => DataBench.Run("data")),
    ("ui", UiBench.Run),
    ("drive", DriveBench.Run),
    ("physics", PhysicsBench.Run),
    ("level", LevelBench.Run),
    ("pusher", PusherBench.Run),
};

// The game's event bus is measured through the core benchmark's probe (10 handlers).
CoreBench.EventDispatchProbe = static () => SteadyHaul.Game.EventDispatchProbe.AllocBytesPerDispatch(handlers: 10);

string? only = args.Length > 0 ? args[0] : null;
if (only is "--help" or "-h" or "list")
{
    Console.WriteLine("benchmarks: " + string.Join(", ", benchmarks.Select(b => b.Name)));
    return 0;
}

bool any = false;
foreach ((string name, Action run) in benchmarks)
{
    if (only is null || string.Equals(only, name, StringComparison.OrdinalIgnoreCase))
    {
        any = true;
        Console.WriteLine($"# {name}");
        run();
    }
}

if (!any)
{
    Console.Error.WriteLine($"unknown benchmark '{only}'; known: {string.Join(", ", benchmarks.Select(b => b.Name))}");
    return 2;
}

return 0;
