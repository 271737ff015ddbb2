using System.Diagnostics;
using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.StoreKill;

/// <summary>
/// Kills the child <see cref="Program"/> again and again at random moments on one store and reads the
/// store after each kill: what each kill lost (the time from the last committed change, or from the
/// child's first change when it committed none, to the last change the child made before the kill)
/// and whether the file stayed sound. Changes are what is lost, not time: a child that a busy machine
/// held still before the kill made no changes in that while, so the stall is not counted.
/// </summary>
public static class KillRun
{
    public sealed record Figures(int Kills, double WorstLostSeconds, double MeanLostSeconds, int Damaged, int CounterWentBack, string Problems);

    public static Figures Run(string folder, int kills, TimeSpan commitInterval, TimeSpan longestWait, int seed)
    {
        var rng = new Random(seed);
        string db = Path.Combine(folder, "prefs.db");
        string child = typeof(KillRun).Assembly.Location;
        var lost = new List<double>();
        int damaged = 0, wentBack = 0, lastCounter = 0;
        var problems = new List<string>();
        for (int i = 0; i < kills; i++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(child);
            psi.ArgumentList.Add(db);
            psi.ArgumentList.Add(((int)commitInterval.TotalMilliseconds).ToString(CultureInfo.InvariantCulture));
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("the child did not start");
            string? ready = p.StandardOutput.ReadLine();
            if (ready is null || !ready.StartsWith("ready ", StringComparison.Ordinal))
            {
                problems.Add($"kill {i}: the child did not start ({p.StandardError.ReadToEnd().Trim()})");
                p.WaitForExit();
                continue;
            }
            long first = long.Parse(ready[6..], CultureInfo.InvariantCulture);
            var lastMade = new long[] { first };
            var reader = Task.Run(() =>
            {
                for (string? line; (line = p.StandardOutput.ReadLine()) is not null;)
                    if (line.StartsWith("made ", StringComparison.Ordinal) && long.TryParse(line.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out long made))
                        Volatile.Write(ref lastMade[0], made);
            });
            Thread.Sleep(TimeSpan.FromMilliseconds(rng.NextDouble() * longestWait.TotalMilliseconds));
            p.Kill();
            p.WaitForExit();
            reader.Wait();

            var seen = SqlitePrefsStore.OpenReadOnly(db);
            if (seen.Damage is not null)
            {
                damaged++;
                problems.Add($"kill {i}: {seen.Damage}");
            }
            long committed = long.TryParse(seen.GetString(Program.TimeKey), NumberStyles.None, CultureInfo.InvariantCulture, out long t) ? t : 0;
            lost.Add(TimeSpan.FromTicks(Math.Max(0, Volatile.Read(ref lastMade[0]) - Math.Max(committed, first))).TotalSeconds);
            int counter = seen.GetInt(Program.CounterKey);
            if (counter < lastCounter) wentBack++;
            lastCounter = counter;
        }
        damaged += Directory.GetFiles(folder, "*.corrupt-*").Length;
        return new Figures(lost.Count, lost.Count > 0 ? lost.Max() : 0, lost.Count > 0 ? lost.Average() : 0, damaged, wentBack, string.Join("; ", problems));
    }
}
