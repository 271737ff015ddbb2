/*
 * Checks that a PingProbe finishes on the main thread with either a time or an error, for a
 * reachable, an unknown and an empty target. The host is pumped until the probe reports that it is
 * done.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Net;

public sealed class PingProbeTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("127.0.0.1")]          // answers, or fails where ICMP is not allowed
    [InlineData("no-such-host.invalid")]
    [InlineData("")]
    public void A_probe_ends_on_the_main_thread_with_a_time_or_a_reported_failure(string target)
    {
        int thread = -1;
        var probe = PingProbe.Send(target, 1000, _ => thread = Environment.CurrentManagedThreadId);
        // Read before the first pump, so no result can have been delivered yet.
        Assert.Equal(-1, probe.Time); // nothing known yet
        Assert.False(probe.IsDone);

        Assert.True(Pump.Until(host, () => probe.IsDone, 5000));
        Assert.Equal(host.Engine.MainThreadId, thread);
        Assert.True(probe.Task.IsCompleted);
        if (probe.Succeeded) Assert.True(probe.Time >= 0);
        else
        {
            // A failed probe keeps a negative Time, so zero remains a valid measurement.
            Assert.True(probe.Time < 0);
            Assert.NotEmpty(probe.Error);
        }
        if (target != "127.0.0.1") Assert.False(probe.Succeeded);
    }
}
