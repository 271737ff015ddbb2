using Lanesplit.Engine;

namespace Lanesplit.Online;

/// <summary>
/// Measures the connection: <see cref="NumTests"/> ICMP pings to <see cref="PingAddress"/> one after
/// another (each given a second), and the average of those that were answered published in
/// <see cref="AveragePingTime"/> (kept when none was answered). Offline, nothing is sent.
/// </summary>
public static class InternetPingTest
{
    public const int NumTests = 5;

    /// <summary>The host to ping (a setting).</summary>
    public static string PingAddress { get; set; } = "one.one.one.one";

    public static float AveragePingTime;

    private static bool running;

    static InternetPingTest() => Engine.Engine.RegisterStaticReset(static () => { AveragePingTime = 0f; running = false; PingAddress = "one.one.one.one"; });

    /// <summary>Starts one probe and returns at once (a probe already running is not doubled).</summary>
    public static void Ping()
    {
        if (running) return;
        running = true;
        _ = Probe();
    }

    /// <summary>The whole probe; completes on the main thread.</summary>
    internal static async Task Probe()
    {
        try
        {
            float sum = 0f;
            int answered = 0;
            for (int i = 1; i <= NumTests; i++)
            {
                int sample = await PerformPingTest(PingAddress);
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Test {0}: Ping time: {1:F2} ms", i, (float)sample));
                if (sample <= 0) continue;
                sum += sample;
                answered++;
            }
            if (answered > 0) AveragePingTime = sum / answered;
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Average Ping time: {0:F2} ms", AveragePingTime));
        }
        finally { running = false; }
    }

    /// <summary>One ping's reply time in milliseconds; 0 offline or without a reply within a second.</summary>
    private static async Task<int> PerformPingTest(string address)
    {
        if (App.Reachability == NetworkReachability.NotReachable) return 0;
        var probe = PingProbe.Send(address, PingProbe.DefaultTimeoutMs);
        int time = await probe.Task;
        if (time < 0)
        {
            Log.Info("Error while performing ping test.");
            return 0;
        }
        return time;
    }
}

/// <summary>The debug button that runs the probe and logs the average left by the previous one.</summary>
public sealed class InternetSpeedTest : Component
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "bound to a debug button of the scene")]
    public void PingBtn()
    {
        InternetPingTest.Ping();
        Log.Error("AVeTIME " + InternetPingTest.AveragePingTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
