/*
 * Turns the command line into settings, the .txt files into headers and the headers into chains,
 * in that order, since each step needs the one before. A step that cannot go on prints its reason
 * to standard error and returns 2 before the output folder is touched. Results are printed twice:
 * as each script ends, then sorted by name with the known faults apart.
 */
using System.Diagnostics;
using Lanesplit.Tools.WalkThroughs;

// Runs every walk-through in tools/scripts/ against the built game and prints a line per script.
// Exit 0 when every script passed (known faults aside), 1 when one failed, 2 for a bad command line.

string? root = WalkSettings.FindRoot();
if (root is null)
{
    Console.Error.WriteLine("WalkThroughs: run it inside the repository (no Lanesplit.slnx found)");
    return 2;
}
var settings = WalkSettings.Parse(args, root, out string error);
if (settings is null)
{
    Console.Error.WriteLine("WalkThroughs: " + error);
    Console.Error.WriteLine(WalkSettings.Usage);
    return 2;
}
if (!Directory.Exists(settings.ScriptsDir))
{
    Console.Error.WriteLine($"WalkThroughs: no scripts folder {settings.ScriptsDir}");
    return 2;
}

var all = Directory.GetFiles(settings.ScriptsDir, "*.txt").Order(StringComparer.Ordinal).Select(ScriptHeader.Load).ToList();
var plan = WalkPlan.Make(all, settings.Only, out string planError);
if (plan is null)
{
    Console.Error.WriteLine("WalkThroughs: " + planError);
    return 2;
}

// The chains' data folders lie under this one, so without the delete a script would start on the
// data of an earlier run.
if (Directory.Exists(settings.OutDir)) Directory.Delete(settings.OutDir, recursive: true);
Directory.CreateDirectory(settings.OutDir);
Console.WriteLine($"walk: {plan.Count} scripts, {settings.Jobs} at once, {settings.Timeout.TotalSeconds:0} s each at most; output in {settings.OutDir}");
var clock = Stopwatch.StartNew();
// RunAsync calls this back while it holds its lock on the results, so scripts that end together
// print one at a time.
var results = await WalkPlan.RunAsync(plan, settings, r => Console.WriteLine($"  [{clock.Elapsed:mm\\:ss}] {r.Line}")).ConfigureAwait(false);

Console.WriteLine();
var ordered = results.OrderBy(r => r.Script.Name, StringComparer.Ordinal).ToList();
foreach (var r in ordered.Where(r => r.KnownFault is null)) Console.WriteLine(r.Line);
// KnownFault also holds for a script blocked by a predecessor's known fault, and for a marked
// script that passes now.
var known = ordered.Where(r => r.KnownFault is not null).ToList();
if (known.Count > 0)
{
    Console.WriteLine("known faults (they do not fail the run):");
    foreach (var r in known) Console.WriteLine(r.Line);
}
int Count(WalkOutcome o) => results.Count(r => r.Outcome == o);
int failed = Count(WalkOutcome.Failed);
Console.WriteLine($"walk: {Count(WalkOutcome.Passed)} passed, {failed} failed, {Count(WalkOutcome.KnownFault)} known faults, "
    + $"{Count(WalkOutcome.PassesNow)} known faults passing now, in {clock.Elapsed:m\\:ss}");
return failed > 0 ? 1 : 0;
