using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Ride;
using Lanesplit.Ride.TestRoad;
using Lanesplit.SceneSetup;

namespace Lanesplit.Bench;

/// <summary>
/// A dressed bike against an undressed one: the same endless run on the straight test road,
/// ridden by the bot, once on a fresh save and once with the bike painted or skinned and the rider
/// in bought gloves and a helmet. Prints each ride's time and bytes per riding frame; the goal is
/// 0 bytes for the dressed ride and no more time than the undressed one (within the noise).
/// </summary>
public static class LooksBench
{
    private const int Frames = 3600;

    private readonly record struct Figures(double Ms, double Bytes, int Frames);

    private static Figures Ride(Action dress) => AutoplayHost.Ride(11, "looksbench", host =>
    {
        GameState.GameMode = HR_GamePlayHandler.GameMode.EndlessMode;
        dress();
        host.LoadScene(RunScenes.Endless);
        for (int i = 0; i < 900; i++) AutoplayHost.Step(host);
        // Steady riding only, as the ride benchmark counts it: events and their settling are not the looks' cost.
        var m = new RideMeter(host).Run(Frames);
        return new Figures(m.SteadyMs, m.SteadyBytesPerFrame, m.SteadyFrames);
    }, StraightTestRoad.Build);

    private static Figures Quicker(Figures a, Figures b)
        => a.Frames == 0 ? b : new Figures(Math.Min(a.Ms, b.Ms), Math.Max(a.Bytes, b.Bytes), a.Frames + b.Frames);

    private static void Dress(bool painted)
    {
        int bike = GameState.CurrentCar;
        if (painted)
        {
            GameState.SaveBikeColor(bike, new Color(0.1f, 0.55f, 1f));
            Prefs.SetInt(GarageManager.ColPurKey(bike), 1);
        }
        else
        {
            Prefs.SetInt(GarageManager.SkinOwnedKey(bike, 3), 1);
            Prefs.SetInt(GarageManager.SkinSelectedKey(bike), 3);
        }
        GameState.Unlock_Glove(4);
        GameState.SelectedGlove = 4;
        GameState.Unlock_Helmet(2);
        GameState.SelectedHelmet = 2;
    }

    public static int Run()
    {
        Console.WriteLine("looks: " + AutoplayHost.SceneNote);
        Ride(() => { });   // the code's first compilation
        // Each ride twice, interleaved, keeping the quicker: the machine is shared, so one ride's time moves with the load.
        Figures plain = default, skinned = default, painted = default;
        for (int round = 0; round < 2; round++)
        {
            plain = Quicker(plain, Ride(() => { }));
            skinned = Quicker(skinned, Ride(() => Dress(painted: false)));
            painted = Quicker(painted, Ride(() => Dress(painted: true)));
        }
        void Print(string what, Figures f) => Console.WriteLine(FormattableString.Invariant(
            $"looks ({what}): {f.Ms:F4} ms and {f.Bytes:F1} bytes allocated per steady riding frame over {f.Frames} frames"));
        Print("undressed", plain);
        Print("skin, gloves, helmet", skinned);
        Print("paint, gloves, helmet", painted);
        // Time is measured on a shared machine: a tenth over the undressed ride is noise.
        bool met = skinned.Bytes <= 0.0 && painted.Bytes <= 0.0 && skinned.Ms <= plain.Ms * 1.1 + 0.01 && painted.Ms <= plain.Ms * 1.1 + 0.01;
        Console.WriteLine(FormattableString.Invariant(
            $"looks: dressed rides {skinned.Ms - plain.Ms:+0.0000;-0.0000} / {painted.Ms - plain.Ms:+0.0000;-0.0000} ms per frame against the undressed one, {Math.Max(skinned.Bytes, painted.Bytes):F1} bytes per frame (goal 0){(met ? "" : "  <-- goal missed")}"));
        return met ? 0 : 1;
    }
}
