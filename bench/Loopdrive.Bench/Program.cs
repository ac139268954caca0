/*
 * Looks benchmarks up by name, ignoring case, and runs them one after another in this process,
 * sharing its compiled code and heap.
 */
using Loopdrive.Bench;

// Runs every benchmark, or those named on the command line: dotnet run -c Release --project bench/Loopdrive.Bench -- [name...]
var all = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["loop"] = EngineLoopBench.Run,
    ["sounds"] = SoundsBench.Run,
    ["sound"] = SoundBench.Run,
    ["physics"] = PhysicsStepBench.Run,
    ["race"] = RaceBench.Run,
    ["window"] = WindowBench.Run,
    ["windowtraffic"] = WindowTrafficBench.Run,
    ["replay"] = ReplayBench.Run,
    ["memory"] = MemoryBench.Run,
    ["longrace"] = LongRaceBench.Run,
    ["medals"] = MedalBench.Run,
    ["ghost"] = GhostBench.Run,
    ["start"] = StartBench.Run,
};
// Arguments keep their order, and a name given twice runs twice.
var chosen = args.Length == 0 ? all.Keys.ToArray() : args;
foreach (var name in chosen)
{
    // Names are checked only when reached: "physics nosuch" runs physics fully, then exits with 2.
    if (!all.TryGetValue(name, out var run)) { Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", all.Keys)}"); return 2; }
    run();
}
return 0;
