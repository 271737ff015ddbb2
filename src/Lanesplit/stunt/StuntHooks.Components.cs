using Lanesplit.Engine;

namespace Lanesplit.Stunt;

public static partial class StuntHooks
{
    /// <summary>The hover car, its opponents, the cameras, the intro, the menu's garage and the bot.</summary>
    static partial void InstallComponents()
    {
        QRV.Garage.Car.PlayableCarFactory = static car => StuntCarEffects.Fit(StuntCarModels.BuildPlayable(car.UniqueID).GameObject).Car;
        QRV.Garage.Car.ModelFactory = static car => StuntCarModels.BuildModel(car.UniqueID, car.Name);
        IntroTemplate = StuntIntroTemplate.Template;
        SetUpCamera = static (rig, camera) => ChaseCameraTemplate.Attach(rig, camera);
        SetUpRace = StuntRaceContent.Fill;
        SetUpRaceScene = static gm =>
        {
            StuntRaceContent.FillScene(gm);
            StuntCarEffects.AddSkidmarks(gm);
        };
        SceneSetup.StuntMenuScene.BuildGarage = static (root, menu, levels) =>
        {
            var garage = StuntGarageScreen.Build(root);
            // The menu's own balance chip stays on top of every panel, so the garage's copy would sit under it.
            foreach (var own in (ReadOnlySpan<string>)["Coin Icon", "Balance"]) garage.Transform.Find(own)?.GameObject.SetActive(false);
            garage.menuManager = menu;
            if (garage.GetComponent<QRV.Common.EnableDisableEventDispatcher>() is { } dispatcher) dispatcher.menuManager = menu;
            garage.PreviousPanelIndex = menu.GetPreviousPanelIndex;
            garage.playTarget = levels;
            return garage.GameObject;
        };
        StuntAutoplay.AttachBot = static car =>
        {
            if (car.GetComponent<StuntBot>() is null) car.GameObject.AddComponent<StuntBot>();
        };
    }
}
