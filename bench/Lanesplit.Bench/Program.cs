using BenchmarkDotNet.Running;
using Lanesplit.Bench;

// bench [all|runtime|bdn|<name>]: prints each figure against its goal; exit code 1 when a goal is missed.
var which = args.Length > 0 ? args[0] : "all";
if (which == "bdn")
{
    BenchmarkSwitcher.FromAssembly(typeof(RuntimeBench).Assembly).Run(args.Skip(1).ToArray());
    return 0;
}

var benches = BenchRegistry.All;
int failed = 0;
foreach (var (name, run) in benches)
{
    if (which != "all" && which != name) continue;
    try { failed += run() == 0 ? 0 : 1; }
    catch (Exception e) { Console.WriteLine($"{name}: failed with {e.Message}"); failed++; }
}
Console.WriteLine(failed == 0 ? "bench: all goals met" : $"bench: {failed} goal(s) missed");
return failed == 0 ? 0 : 1;
