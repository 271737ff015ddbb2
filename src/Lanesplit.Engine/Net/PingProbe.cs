using System.Net.NetworkInformation;

namespace Lanesplit.Engine;

/// <summary>
/// One ICMP echo to a host, sent on a worker thread. <see cref="Time"/> reads -1 until a reply has
/// arrived and stays -1 when none did (time-out, unknown host, ICMP not allowed on this machine);
/// the outcome is set on the main thread. A routine can <c>yield return</c> the probe.
/// </summary>
public sealed class PingProbe : IYieldInstruction
{
    public const int DefaultTimeoutMs = 1000;

    private readonly TaskCompletionSource<int> tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<PingProbe>? completed;

    private PingProbe(string host, int timeoutMs)
    {
        Host = host;
        TimeoutMs = timeoutMs;
    }

    public string Host { get; }
    public int TimeoutMs { get; }
    public bool IsDone { get; private set; }

    /// <summary>Round-trip time in milliseconds; negative while waiting and after a failure.</summary>
    public int Time { get; private set; } = -1;

    public bool Succeeded => IsDone && Time >= 0;

    /// <summary>Why no reply came ("TimedOut", the platform's error); empty on success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Completes on the main thread with <see cref="Time"/>; never faults.</summary>
    public Task<int> Task => tcs.Task;

    bool IYieldInstruction.KeepWaiting => !IsDone;

    /// <summary>Runs on the main thread when the probe ends; added after that, it runs at once.</summary>
    public event Action<PingProbe>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) { Invoke(value); return; }
            completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Starts a probe and returns at once.</summary>
    public static PingProbe Send(string host, int timeoutMs = DefaultTimeoutMs, Action<PingProbe>? onDone = null)
    {
        var probe = new PingProbe(host ?? "", Math.Max(1, timeoutMs));
        if (onDone is not null) probe.completed += onDone;
        var engine = Engine.Current;
        System.Threading.Tasks.Task.Run(probe.RunAsync).ContinueWith(t =>
        {
            var (time, error) = t.Result;
            if (engine is null) probe.Finish(time, error);
            else if (Engine.Current == engine) engine.Post(() => probe.Finish(time, error));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return probe;
    }

    private async Task<(int time, string error)> RunAsync()
    {
        if (string.IsNullOrWhiteSpace(Host)) return (-1, "no host given");
        try
        {
            using var ping = new Ping();
            var reply = await ping.SendPingAsync(Host, TimeoutMs).ConfigureAwait(false);
            return reply.Status == IPStatus.Success
                ? ((int)Math.Clamp(reply.RoundtripTime, 0, int.MaxValue), "")
                : (-1, reply.Status.ToString());
        }
        catch (Exception e)
        {
            // ICMP may be unavailable (no raw sockets, no ping helper): a failed probe, not a crash.
            string why = e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message;
            return (-1, why);
        }
    }

    private void Finish(int time, string error)
    {
        if (IsDone) return;
        Time = time;
        Error = error;
        IsDone = true;
        var c = completed;
        completed = null;
        if (c is not null)
            foreach (var d in c.GetInvocationList()) Invoke((Action<PingProbe>)d);
        tcs.TrySetResult(time);
    }

    private void Invoke(Action<PingProbe> a)
    {
        try { a(this); }
        catch (Exception e)
        {
            var engine = Engine.Current;
            if (engine is not null) engine.ReportException(e, null, "ping Completed");
            else Log.Exception(e);
        }
    }

    public override string ToString() => IsDone ? (Succeeded ? $"ping {Host}: {Time} ms" : $"ping {Host}: failed ({Error})") : $"ping {Host}: waiting";
}
