using SteadyHaul.Bench;

// Every benchmark by name. `dotnet run -c Release --project bench -- <name>` runs one, no name runs all.
// Each prints its figures as name=value lines. Add a module's benchmark here as one line.
// "window" needs a display and runs the game as a process for minutes: only by name (`-- window medium` runs one
// quality level).
var benchmarks = new (string Name, Action Run, bool ByNameOnly)[]
{
    ("core", CoreBench.Run, false),
    ("data", () => DataBench.Run("data"), false),
    ("ui", UiBench.Run, false),
    ("drive", DriveBench.Run, false),
    ("physics", PhysicsBench.Run, false),
    ("level", LevelBench.Run, false),
    ("pusher", PusherBench.Run, false),
    ("chance", ChanceBench.Run, false),
    ("window", () => WindowBench.Run(args[1..]), true),
};

// The window benchmark's bare loop runs in a child process of its own (a window per multisampling setting).
if (args.Length > 0 && args[0] == "window-bare")
{
    return WindowBare.Run(args[1..]);
}

// The game's event bus is measured through the core benchmark's probe (10 handlers).
CoreBench.EventDispatchProbe = static () => SteadyHaul.Game.EventDispatchProbe.AllocBytesPerDispatch(handlers: 10);

string? only = args.Length > 0 ? args[0] : null;
if (only is "--help" or "-h" or "list")
{
    Console.WriteLine("benchmarks: " + string.Join(", ", benchmarks.Select(b => b.Name)));
    return 0;
}

bool any = false;
foreach ((string name, Action run, bool byNameOnly) in benchmarks)
{
    if ((only is null && !byNameOnly) || string.Equals(only, name, StringComparison.OrdinalIgnoreCase))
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
