using Lanesplit.Engine;
using Lanesplit.Ride.Hud;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Ride;

public sealed class HudTextTests
{
    // A writer on a HUD label that reads `initial` as the scene is built.
    private static HudText WriterOn(GameTestHost game, string name, string initial)
    {
        Label label = null!;
        game.Load(_ => label = UiFactory.Label(UiFactory.Canvas("Hud", 10).Transform, name, initial));
        return new HudText(label);
    }

    // A value shown every frame (the time trial's clock) grows a digit mid-ride: the texts of the
    // next length are made with the first, so passing 10 s makes nothing.
    [Fact]
    public void A_value_growing_a_digit_allocates_nothing_and_reads_right()
    {
        using var game = new GameTestHost();
        var text = WriterOn(game, "Clock", "");
        var label = text.Label;
        text.SetFixed(9.8f, "F1");
        text.SetFixed(9.9f, "F1");
        long before = GC.GetAllocatedBytesForCurrentThread();
        text.SetFixed(10.0f, "F1");
        text.SetFixed(10.1f, "F1");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("10.1", label.Text);
        Assert.Equal(0, allocated);
        text.SetNumber(123456, " m");
        Assert.Equal("123456 m", label.Text);
    }

    // The score starts at "0" as the run is laid and passes 1000 some seconds into the ride.
    [Fact]
    public void The_first_text_makes_the_lengths_a_ride_grows_into()
    {
        using var game = new GameTestHost();
        var text = WriterOn(game, "Score", "");
        var label = text.Label;
        text.SetNumber(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        text.SetNumber(999);
        text.SetNumber(1000);
        text.SetFixed(123.4f, "F0", " KMPH");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("123 KMPH", label.Text);
        Assert.Equal(0, allocated);
    }

    // The score's label reads "0" as the run is laid, so the first write comes with the first
    // points, mid-ride: the writer's strings are made with it, not then. A text past the prepared
    // lengths still makes its own and the next one's.
    [Fact]
    public void A_label_first_written_mid_ride_allocates_nothing()
    {
        using var game = new GameTestHost();
        var text = WriterOn(game, "Score", "0");
        var label = text.Label;
        text.SetNumber(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        text.SetNumber(5);
        text.SetNumber(1000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("1000", label.Text);
        Assert.Equal(0, allocated);
        text.SetNumber(1234567890123);
        text.SetNumber(12345678901234);
        Assert.Equal("12345678901234", label.Text);
    }
}
