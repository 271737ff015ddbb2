namespace Lanesplit.Tools.WalkThroughs;

/// <summary>
/// The order the scripts run in: each script that names no predecessor starts a chain, and the scripts
/// that run "# after:" it follow it in the same chain, on its data folder. Chains run side by side,
/// a bounded number at once; a script whose predecessor failed is not run.
/// </summary>
public static class WalkPlan
{
    /// <summary>A chain: its first script, then the ones after it, in order.</summary>
    public sealed record Chain(IReadOnlyList<ScriptHeader> Scripts);

    /// <summary>The chains of the scripts (only those named in <paramref name="only"/> and their
    /// predecessors, when it names any); null with a message when a name or a predecessor is unknown
    /// or the predecessors go round.</summary>
    public static List<Chain>? Make(IReadOnlyList<ScriptHeader> all, IReadOnlyCollection<string> only, out string error)
    {
        error = "";
        var byName = all.ToDictionary(s => s.Name, StringComparer.Ordinal);
        foreach (string name in only)
        {
            if (byName.ContainsKey(name)) continue;
            error = $"there is no script {name}";
            return null;
        }
        foreach (var s in all)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal) { s.Name };
            for (var p = s; p.After is { } after; p = byName[after])
            {
                if (!byName.ContainsKey(after))
                {
                    error = $"{p.Name}: '# after: {after}' names no script";
                    return null;
                }
                if (!seen.Add(after))
                {
                    error = $"{s.Name}: its '# after:' predecessors go round";
                    return null;
                }
            }
        }
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in only.Count == 0 ? all : only.Select(n => byName[n]))
            for (var p = s; ; p = byName[p.After])
            {
                wanted.Add(p.Name);
                if (p.After is null) break;
            }
        var chains = new List<Chain>();
        foreach (var head in all.Where(s => s.After is null && wanted.Contains(s.Name)))
        {
            var list = new List<ScriptHeader>();
            void Add(ScriptHeader s)
            {
                list.Add(s);
                foreach (var next in all.Where(n => n.After == s.Name && wanted.Contains(n.Name))) Add(next);
            }
            Add(head);
            chains.Add(new Chain(list));
        }
        // The longest chains first, so the slowest work does not start last.
        chains.Sort((a, b) => b.Scripts.Count.CompareTo(a.Scripts.Count));
        return chains;
    }

    public static async Task<List<WalkResult>> RunAsync(List<Chain> chains, WalkSettings settings, Action<WalkResult> finished)
    {
        var results = new List<WalkResult>();
        using var slots = new SemaphoreSlim(settings.Jobs);
        // Window runs draw in software under Xvfb, several threads each: fewer of them at once.
        using var windows = new SemaphoreSlim(Math.Min(settings.WindowJobs, settings.Jobs));
        var free = new Stack<int>(Enumerable.Range(0, settings.Jobs).Reverse());
        // Display numbers away from the usual :99 and from other runners on the machine.
        int displayBase = 300 + (Environment.ProcessId % 400) * 16;
        async Task RunChain(Chain chain)
        {
            await slots.WaitAsync().ConfigureAwait(false);
            int slot;
            lock (free) slot = free.Pop();
            try
            {
                string data = Path.Combine(settings.OutDir, chain.Scripts[0].Name, "data");
                WalkResult? before = null;
                foreach (var script in chain.Scripts)
                {
                    string outDir = Path.Combine(settings.OutDir, script.Name);
                    Directory.CreateDirectory(outDir);
                    WalkResult result;
                    if (before is { Passed: false })
                        result = new WalkResult(script, false, $"not run: {before.Script.Name} before it did not pass", TimeSpan.Zero)
                        {
                            BlockedBy = before.KnownFault is { } fault ? $"{before.Script.Name} before it is a known fault ({fault})" : null,
                        };
                    else if (!script.NeedsWindow)
                        result = await WalkRun.RunAsync(script, data, outDir, displayBase + slot, settings).ConfigureAwait(false);
                    else
                    {
                        await windows.WaitAsync().ConfigureAwait(false);
                        try { result = await WalkRun.RunAsync(script, data, outDir, displayBase + slot, settings).ConfigureAwait(false); }
                        finally { windows.Release(); }
                    }
                    lock (results)
                    {
                        results.Add(result);
                        finished(result);
                    }
                    before = result;
                }
            }
            finally
            {
                lock (free) free.Push(slot);
                slots.Release();
            }
        }
        await Task.WhenAll(chains.Select(c => Task.Run(() => RunChain(c)))).ConfigureAwait(false);
        return results;
    }
}
