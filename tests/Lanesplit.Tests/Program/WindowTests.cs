using Lanesplit.Engine;
using Lanesplit.SceneSetup;

namespace Lanesplit.Tests.Program;

/// <summary>A test that opens a window. It runs only when LANESPLIT_WINDOW_TESTS=1, so the unit
/// test run needs no display; with no DISPLAY set it starts the game under xvfb-run:
/// <c>LANESPLIT_WINDOW_TESTS=1 dotnet test tests/Lanesplit.Tests --filter Category=Window</c>.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("LANESPLIT_WINDOW_TESTS") != "1")
            Skip = "window test: set LANESPLIT_WINDOW_TESTS=1 (needs a display or xvfb-run)";
    }
}

[Trait("Category", "Window")]
public sealed class WindowTests : IDisposable
{
    private readonly string dir = ExecutableRunner.TempDir("lanesplit-window");

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [WindowFact]
    public void Box_straight_ahead_is_drawn_in_the_middle_of_the_screenshot()
    {
        var shot = Path.Combine(dir, "check.png");
        string[] args = ["--scene", GameScenes.RenderCheck.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "5", "--screenshot", shot, "--data", dir];
        var r = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? ExecutableRunner.Run(args, TimeSpan.FromSeconds(120), "xvfb-run", ["-a", "-s", "-screen 0 1280x720x24"])
            : ExecutableRunner.Run(args, TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        Assert.True(Png.TryDecode(File.ReadAllBytes(shot), out int w, out int h, out var rgba, out var error), error);
        (byte R, byte G, byte B) At(float x, float y)
        {
            int i = ((int)y * w + (int)x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }

        Assert.Equal(((byte)255, (byte)0, (byte)0), At(w / 2f, h / 2f));
        Assert.Equal(((byte)0, (byte)0, (byte)0), At(5, 5));
        Assert.Equal(((byte)0, (byte)0, (byte)0), At(w - 5, h - 5));

        // The green box lands where the engine's camera maths says: to the right of the centre.
        using var host = new HeadlessHost();
        host.Engine.SceneSystem.Register(0, "check", RenderCheckScene.Build);
        host.LoadScene(0);
        var p = Camera.Main!.WorldToScreenPoint(RenderCheckScene.GreenBox);
        Assert.True(p.X > w / 2f);
        Assert.Equal(((byte)0, (byte)255, (byte)0), At(p.X, p.Y));
    }
}
