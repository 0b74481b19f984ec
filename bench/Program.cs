// dotnet run -c Release --project bench -- [name]: runs one benchmark, or all without a name.
string? name = args.Length > 0 ? args[0] : null;
SteadyHaul.Bench.DataBench.Run(name);
