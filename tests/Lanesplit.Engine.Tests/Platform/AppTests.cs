/*
 * Checks the engine's static App, Screen, Quality and Device members against a headless host.
 * Because that state is static, each test sets it, reads it back and leaves the clean-up to
 * Dispose, which xUnit runs after every test on a fresh class instance. Links go to a recording
 * delegate instead of a real program, and warnings go to a captured log. The second class points
 * Device at a made-up memory file and puts the real path back afterwards.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Platform;

public sealed class AppTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly CaptureLogSink log = new();
    private readonly List<string> opened = new();

    public AppTests()
    {
        Log.AddSink(log);
        // Returning true tells App the link was opened, so OpenURL's own answer depends only on
        // whether it let the link through.
        App.UrlOpener = url => { opened.Add(url); return true; };
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        host.Dispose();
    }

    /// <summary>
    /// The scheme decides and its case does not matter, so HTTPS passes while ftp and market are
    /// refused. Text without a scheme, a line break inside a web link, empty and null are refused
    /// too.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page?a=1&b=2", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:support@example.org?subject=Hi there", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/file", false)]
    [InlineData("market://details?id=com.lanesplit.game", false)]
    [InlineData("--help", false)]
    [InlineData("example.org", false)]
    [InlineData("https://example.org/\nrm -rf /", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OpenURL_passes_only_web_and_mail_links_to_the_opener(string? url, bool allowed)
    {
        Assert.Equal(allowed, App.OpenURL(url));
        if (allowed)
        {
            var got = Assert.Single(opened);
            // What reaches the opener must still parse as an absolute address, even for the mailto
            // row whose subject holds a raw space.
            Assert.True(Uri.TryCreate(got, UriKind.Absolute, out _));
        }
        else
        {
            Assert.Empty(opened);
            Assert.Contains(log.Lines, l => l.level == LogLevel.Warning && l.text.Contains("refused", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_desktop_opener_gets_the_url_as_one_argument_without_a_shell()
    {
        // Holds a space, a semicolon, an ampersand and a command substitution, each of which a
        // shell would act on. As one ArgumentList entry they stay plain text.
        const string url = "https://example.org/a b;echo pwned&x=$(id)";
        Assert.True(App.IsAllowedUrl(url, out var checkedUrl));
        var psi = App.DesktopOpenerStartInfo(checkedUrl);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(App.DesktopOpenerProgram, psi.FileName);
        Assert.Equal(checkedUrl, Assert.Single(psi.ArgumentList));
        // ProcessStartInfo takes either Arguments or ArgumentList, and starting a process with
        // both filled in throws.
        Assert.Equal("", psi.Arguments);
        Assert.DoesNotContain(' ', checkedUrl);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_an_error_and_never_another_folder()
    {
        // A plain file takes the path where the folder should go, so creating the folder has to
        // fail.
        var file = Path.Combine(Path.GetTempPath(), "lanesplit-not-a-folder-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "");
        try
        {
            App.Configure(file, offline: false);
            // Configure accepts the bad path without throwing; the error comes when the path is
            // read. TryConfigure reports the same text at once through its return value.
            var e = Assert.Throws<IOException>(() => App.PersistentDataPath);
            Assert.Equal($"the data folder '{file}' cannot be used (it is a file, not a folder)", e.Message);
            Assert.False(App.TryConfigure(file, offline: false, out var error));
            Assert.Equal(e.Message, error);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Reachability_follows_offline_and_the_override_and_resets_with_the_engine()
    {
        App.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, App.Reachability);
        App.ReachabilityOverride = null;
        App.Configure(null, offline: true);
        Assert.Equal(NetworkReachability.NotReachable, App.Reachability);
        Assert.True(App.Offline);

        // The test disposes the host itself to see the reset, and xUnit's later Dispose does it
        // again, so the host has to accept a second call.
        host.Dispose();
        Assert.False(App.Offline);
        Assert.Null(App.ReachabilityOverride);
    }

    [Fact]
    public void Data_folder_is_created_and_identity_is_fixed()
    {
        // Neither the unique parent nor "data" exists yet, so both levels have to be created.
        // Clean-up therefore deletes the parent.
        var dir = Path.Combine(Path.GetTempPath(), "lanesplit-app-" + Guid.NewGuid().ToString("N"), "data");
        try
        {
            App.Configure(dir, offline: false);
            Assert.Equal(dir, App.PersistentDataPath);
            Assert.True(Directory.Exists(dir));
            Assert.True(Device.FreeStorageMB > 0);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(dir)!, true);
        }
        Assert.Equal("com.lanesplit.game", App.Identifier);
        Assert.Equal(RuntimePlatformKind.Desktop, App.Platform);
        Assert.False(App.IsEditor);
        Assert.Matches(@"^\d+\.\d+", App.Version);
    }

    [Fact]
    public void Quit_asks_the_engine_and_low_memory_reaches_listeners()
    {
        int low = 0, unload = 0;
        App.LowMemory += () => low++;
        App.UnloadingUnusedAssets += () => unload++;
        App.RaiseLowMemory();
        // One low-memory signal raises both events, once each.
        Assert.Equal((1, 1), (low, unload));

        Assert.False(host.Engine.QuitRequested);
        App.Quit();
        Assert.True(host.Engine.QuitRequested);
    }

    [Fact]
    public void Screen_and_quality_settings_are_recorded_and_clamped()
    {
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        Assert.Equal(160f, Screen.Dpi);
        Screen.ReportedDpi = 96f;
        Assert.Equal(96f, Screen.Dpi);
        Screen.SleepTimeout = Screen.NeverSleep;
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        Assert.Equal(-1, Screen.SleepTimeout);

        // With three names the valid levels are 0 to 2, so 7 becomes 2 and -3 becomes 0.
        Quality.Level = 7;
        Assert.Equal(2, Quality.Level);
        Quality.Level = -3;
        Assert.Equal(0, Quality.Level);
        Assert.Equal(3, Quality.Names.Count);

        host.Dispose();
        // Each value was moved away from its default above (96 dpi, level 0, never sleep), so
        // these checks can only pass if disposal restores them.
        Assert.Equal(160f, Screen.Dpi);
        Assert.Equal(2, Quality.Level);
        Assert.Equal(Screen.SystemSetting, Screen.SleepTimeout);
    }
}

public sealed class DeviceTests : IDisposable
{
    private readonly string file = Path.Combine(Path.GetTempPath(), "lanesplit-meminfo-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read before a test changes the static path, so Dispose can restore it for later tests.
    /// </summary>
    private readonly string originalPath = Device.MemInfoPath;

    public void Dispose()
    {
        Device.MemInfoPath = originalPath;
        // File.Delete accepts a missing file, which matters for the test that never writes one.
        File.Delete(file);
    }

    /// <summary>
    /// The key must equal the whole name before the colon, ignoring case and with its own colon
    /// optional. "Mem" therefore matches nothing, though two lines start with it.
    /// </summary>
    [Theory]
    [InlineData("MemAvailable", 5_000_000L)]
    [InlineData("memavailable", 5_000_000L)]
    [InlineData("MemTotal:", 16_000_000L)]
    [InlineData("SwapFree", 0L)]        // a real zero stays zero
    [InlineData("Hugepagesize", 2048L)]
    [InlineData("MemFree", null)]       // missing line: unknown, not 0
    [InlineData("Broken", null)]        // no digits
    [InlineData("Mem", null)]           // prefix only
    public void ReadMemInfoKb_matches_the_key_and_reads_the_first_digits(string key, long? expected)
    {
        File.WriteAllText(file, "MemTotal:       16000000 kB\nMemAvailable:    5000000 kB\nSwapFree:              0 kB\nBroken: n/a\nHugepagesize:       2048 kB\n");
        Device.MemInfoPath = file;
        Assert.Equal(expected, Device.ReadMemInfoKb(key));
    }

    [Fact]
    public void An_unreadable_meminfo_gives_null_and_machine_figures_are_positive()
    {
        Device.MemInfoPath = file + "-missing";
        Assert.Null(Device.ReadMemInfoKb("MemAvailable"));
        Assert.Null(Device.AvailableMemoryMB);
        // The real path has to be back before the machine's own figures are read.
        Device.MemInfoPath = originalPath;
        Assert.True(Device.TotalMemoryMB > 0);
        Assert.True(Device.ProcessorCount > 0);
        Assert.False(string.IsNullOrWhiteSpace(Device.OperatingSystem));
    }
}
