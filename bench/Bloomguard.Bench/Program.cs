using Bloomguard.Bench;

// Headless benchmarks: each scenario prints one "name: value unit" line per figure.
// Usage: dotnet run -c Release --project bench/Bloomguard.Bench [scenario ...]
var scenarios = BenchScenarios.All();
var wanted = args.Length == 0 ? scenarios.Select(s => s.Name).ToHashSet() : args.ToHashSet();
int ran = 0;
foreach (var scenario in scenarios)
{
    if (!wanted.Contains(scenario.Name)) continue;
    scenario.Run(new BenchReport(scenario.Name));
    ran++;
}
if (ran == 0)
{
    Console.Error.WriteLine("No such scenario. Known: " + string.Join(", ", scenarios.Select(s => s.Name)));
    return 1;
}
return 0;
