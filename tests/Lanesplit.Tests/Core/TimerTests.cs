/*
 * Checks the timer record kept in a JSON file and the countdown component, each test on a fresh
 * engine host. The file tests write their file before calling Wake, because the component reads it
 * while the scene loads. The countdown tests step frames and then look at the timer's state and
 * shown text.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Timer = Lanesplit.Core.Timer;

namespace Lanesplit.Tests.Core;

public sealed class TimerTests : IDisposable
{
    private readonly GameTestHost t = new();

    public void Dispose() => t.Dispose();

    private string TimerFile => Path.Combine(t.DataPath, "TimerData.json");

    /// <summary>
    /// Adds the component inside the load callback, so it has already dealt with the file when this
    /// returns; a file written later would not be picked up by these tests.
    /// </summary>
    private Timer_SaveSystem Wake()
    {
        Timer_SaveSystem s = null!;
        t.Load(_ => s = new GameObject("Timers").AddComponent<Timer_SaveSystem>());
        return s;
    }

    [Fact]
    public void The_first_start_creates_the_file_with_the_fresh_record()
    {
        var s = Wake();
        Assert.Equal("{\"fuelTimer\":\"\",\"freeRewardTimer_Part\":\"\",\"freeRewardTimer_Gold\":\"\",\"crateRoomrewardsCollected\":0}", File.ReadAllText(TimerFile));
        Assert.Equal(File.ReadAllText(TimerFile), s.potion);
        Assert.Equal(TimerFile, Path.GetFullPath(s.path));
    }

    [Fact]
    public void Known_members_are_read_and_unknown_ones_ignored()
    {
        Directory.CreateDirectory(t.DataPath);
        File.WriteAllText(TimerFile, "{\"fuelTimer\":\"12:30\",\"extra\":[1,2],\"crateRoomrewardsCollected\":4}");
        var s = Wake();
        Assert.Equal("12:30", s._data.fuelTimer);
        Assert.Equal(4, s._data.crateRoomrewardsCollected);
        Assert.Equal("", s._data.freeRewardTimer_Gold);
    }

    [Fact]
    public void A_malformed_file_keeps_the_fresh_record_and_the_file()
    {
        Directory.CreateDirectory(t.DataPath);
        File.WriteAllText(TimerFile, "{ \"fuelTimer\": ");
        var s = Wake();
        Assert.Equal("", s._data.fuelTimer);
        Assert.Equal("{ \"fuelTimer\": ", File.ReadAllText(TimerFile));
    }

    [Fact]
    public void A_zero_duration_reaches_zero_on_the_first_frame()
    {
        Timer timer = null!;
        int reached = 0;
        t.Load(_ =>
        {
            timer = new GameObject("Countdown").AddComponent<Timer>();
            timer.OnTimerReach.AddListener(() => reached++);
        });
        t.Step();
        Assert.True(timer.isTimeCompleted);
        // Five more frames show that the event fires once and not on each frame spent at zero.
        t.Step(5);
        Assert.Equal(1, reached);
    }

    [Fact]
    public void F0_rounds_and_the_countdown_stops_while_paused()
    {
        Timer timer = null!;
        t.Load(_ =>
        {
            timer = new GameObject("Countdown").AddComponent<Timer>();
            // The added 1/60 s is what the first step uses up, so exactly 3.6 s is left when the
            // text is read.
            timer.Duration = 3.6f + 1f / 60f;
        });
        t.Step();
        Assert.Equal("4", timer.ShownText);               // 3.6 left: rounded, not truncated
        Time.TimeScale = 0f;
        t.Step(120);
        Assert.Equal(3.6f, timer.timer, 3);
        Time.TimeScale = 1f;
        timer.ShowType = TimeShowType.F1;
        timer.showtype = "F1";
        // 30 frames of 1/60 s take 0.5 s, and 3.6 - 0.5 = 3.1.
        t.Step(30);
        Assert.Equal("3.1", timer.ShownText);
    }
}
