using Lanesplit.Engine;

namespace Lanesplit.Stunt;

public static partial class StuntHooks
{
    /// <summary>The hover car, its opponents, the cameras, the intro and the bot.</summary>
    static partial void InstallComponents()
    {
        QRV.Garage.Car.PlayableCarFactory = static car => StuntCarEffects.Fit(StuntCarTemplate.BuildPlayer(StuntCarTemplate.PaintFor(car.UniqueID))).Car;
        IntroTemplate = StuntIntroTemplate.Template;
        SetUpCamera = static (rig, camera) => ChaseCameraTemplate.Attach(rig, camera);
        SetUpRace = StuntRaceContent.Fill;
        SetUpRaceScene = static gm =>
        {
            StuntRaceContent.FillScene(gm);
            StuntCarEffects.AddSkidmarks(gm);
        };
        StuntAutoplay.AttachBot = static car =>
        {
            if (car.GetComponent<StuntBot>() is null) car.GameObject.AddComponent<StuntBot>();
        };
    }
}
