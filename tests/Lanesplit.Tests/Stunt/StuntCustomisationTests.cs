/*
 * Checks three pieces of the car customisation screens without loading a scene: upgrade bars,
 * wheel camber and the part selection strip. Each test builds a bare component on a new
 * GameObject, fills its public fields by hand, calls one set-up method and reads the result back
 * from labels, images, transforms or active flags. The test host has to exist before the first
 * GameObject is made. Only the selection test moves the clock, because the scaling there takes
 * time.
 */
using Lanesplit.Engine;
using Lanesplit.Tests.Core;
using QRV.Garage;

namespace Lanesplit.Tests.Stunt;

/// <summary>The car-customisation pieces: the upgrade bars' values and fills, the wheels' camber
/// and the selection strip's price badges.</summary>
public sealed class StuntCustomisationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own host,
    /// and Dispose ends it.
    /// </summary>
    private readonly GameTestHost t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Public because a public theory method takes it as a parameter.
    /// </summary>
    public enum Stat { Speed, Acceleration, Handling, Braking }

    // 3 upgrades of 0.5 from 2 (acceleration counts down from 6), maximum 4.
    [Theory]
    [InlineData(Stat.Speed, "3.5", 3.5f / 400f, 4f / 400f)]
    [InlineData(Stat.Acceleration, "4.5", (8f - 4.5f) * 0.125f + 0.25f, (0.5f * 13f - 4f + 8f) * 0.125f + 0.2f)]
    [InlineData(Stat.Handling, "3.5", 3.5f / 5f + 0.5f, (0.5f * 8f + 4f) / 5f + 0.484f)]
    [InlineData(Stat.Braking, "3.5", 3.5f / 25f - 0.25f, 4f / 25f - 0.25f)]
    public void An_upgrade_bar_shows_the_upgraded_value_and_fills_both_bars(Stat stat, string text, float fill, float fillMax)
    {
        // The Acceleration row works out as 6 - 3 * 0.5 = 4.5, with a fill of 3.5 * 0.125 + 0.25 =
        // 0.6875.
        var canvas = UiFactory.Canvas().Transform;
        var bars = new GameObject("Bars").AddComponent<UpgradeBarsManager>();
        bars.Filler = UiFactory.Image(canvas, "Filler", Color.White, Vector2.One);
        bars.Filler_Max = UiFactory.Image(canvas, "Filler_Max", Color.White, Vector2.One);
        bars.text_Amount = UiFactory.Label(canvas, "Amount", "");
        switch (stat)
        {
            case Stat.Speed: bars.SetUpSpeedStats(3, 0.5f, 2f, 4f); break;
            case Stat.Acceleration: bars.SetUpAccelerationStats(3, 0.5f, 6f, 4f); break;
            case Stat.Handling: bars.SetUpHandlingStats(3, 0.5f, 2f, 4f); break;
            case Stat.Braking: bars.SetUpBrakingStats(3, 0.5f, 2f, 4f); break;
        }
        Assert.Equal(text, bars.text_Amount.Text);
        // The rows give raw results, and the expected value is clamped as an image fill is.
        // Handling's 3.5 / 5 + 0.5 = 1.2 becomes 1, and Braking's 0.14 - 0.25 = -0.11 becomes 0.
        Assert.Equal(Math.Clamp(fill, 0f, 1f), bars.Filler.FillAmount, 0.001f);
        Assert.Equal(Math.Clamp(fillMax, 0f, 1f), bars.Filler_Max.FillAmount, 0.001f);
    }

    [Fact]
    public void Camber_tilts_front_and_back_wheels_with_the_left_ones_turned_round()
    {
        var wheels = new GameObject("Car").AddComponent<Wheels_manager>();
        Transform W(string n) => new GameObject(n, wheels.Transform).Transform;
        (wheels.FL, wheels.FR, wheels.BL, wheels.BR) = (W("FL"), W("FR"), W("BL"), W("BR"));
        // The first angle goes to the front pair and the second to the back pair. Different values
        // with opposite signs make a swapped pair show up.
        wheels.Setup_Camber(5f, -3f);
        AssertRotation(Quat.Euler(0f, -180f, 5f), wheels.FL.LocalRotation);
        AssertRotation(Quat.Euler(0f, 0f, 5f), wheels.FR.LocalRotation);
        AssertRotation(Quat.Euler(0f, -180f, -3f), wheels.BL.LocalRotation);
        AssertRotation(Quat.Euler(0f, 0f, -3f), wheels.BR.LocalRotation);
    }

    /// <summary>
    /// A quaternion and its negation are the same rotation, so the sign of the dot product is
    /// dropped. The 0.9999 limit lets through a difference of about 1.6 degrees.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"{actual} is not {expected}");

    [Theory]
    [InlineData(modType.wheels, new[] { true, false, true, true })] // a badge per part, every item
    [InlineData(modType.spoiler, new[] { true, false, true, false })] // the last item is left out
    [InlineData(modType.windowstint, new[] { false, true, true, false })] // item 0 is "none": badge i - 1 for part i
    public void Each_locked_part_shows_its_price_badge(modType kind, bool[] shown)
    {
        var json = new GameObject("Json").AddComponent<JSON_Manager>();
        // Only part 1 is unlocked. For wheels that hides badge 1, while for window tint it hides
        // badge 0, because the badges there sit one place lower.
        bool[] unlocked = [false, true, false, false];
        json._data.wheelsData = [.. unlocked.Select(u => new DataToSave.Wheel { isUnlocked = u })];
        json._data.spoilersData = [.. unlocked.Select(u => new DataToSave.spilerInfo { isUnlocked = u })];
        json._data.windowsTintData = [.. unlocked.Select(u => new DataToSave.WindowsTint { isUnlocked = u })];
        var strip = new GameObject("Strip", null, active: false).AddComponent<Set_Selection_Scale>();
        strip.mode = kind;
        strip.carsjson = json;
        strip.totalItems = 4;
        for (int i = 0; i < 4; i++)
        {
            strip.obj_list.Add(new GameObject("Item " + i, strip.Transform).Transform);
            // Badges start hidden, so one that is shown at the end was switched on by SetPriceBtn.
            strip.objPrice_list.Add(new GameObject("Badge " + i, strip.Transform, active: false));
        }
        strip.SetPriceBtn(kind, false);
        // ActiveSelf is read because the strip itself is inactive, which would make
        // ActiveInHierarchy false for every badge.
        Assert.Equal(shown, strip.objPrice_list.Select(b => b.ActiveSelf).ToArray());
    }

    [Fact]
    public void Selecting_an_item_scales_it_up_and_the_previous_one_back()
    {
        var strip = new GameObject("Strip").AddComponent<Set_Selection_Scale>();
        for (int i = 0; i < 3; i++) strip.obj_list.Add(new GameObject("Item " + i, strip.Transform).Transform);
        strip.SelectItem(1);
        // Leaves the scaling time to finish before the next selection starts.
        t.Host.Advance(0.6f);
        strip.SelectItem(2);
        t.Host.Advance(0.6f);
        Assert.Equal(1f, strip.obj_list[1].LocalScale.X, 0.01f);
        Assert.Equal(1.2f, strip.obj_list[2].LocalScale.X, 0.01f);
        Assert.Equal(2, strip.prevObj_index);
    }
}
