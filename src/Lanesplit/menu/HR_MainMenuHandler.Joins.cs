// joined at merge: the garage side's members and builders the shell calls; this file goes when
// the garage's HR_MainMenuHandler.Bikes.cs, MenuStage, TopBar, GarageScreen and GarageManager land.
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Menu
{
    public sealed partial class HR_MainMenuHandler
    {
        /// <summary>
        /// Static, so the index outlives any one menu instance; SelectCarIndex writes it, while
        /// SelectBike and UnlockBike act on whatever it holds.
        /// </summary>
        public static int _bikeIndex;
        public static int bikeIndex => _bikeIndex;
        public static Action? bikeDownloadFinishAction;

        public void SpawnBike(int direction, bool fromButton) { _ = direction; _ = fromButton; }
        public void SelectCarIndex(int index) => _bikeIndex = index;
        /// <summary>
        /// Browsing alone leaves the current bike as it was: after SelectCarIndex(3),
        /// GameState.CurrentCar changes to 3 only once this copies the index over.
        /// </summary>
        public void SelectBike() => GameState.CurrentCar = _bikeIndex;
        public void UnlockBike() => GameState.UnlockBike(_bikeIndex);
        public void Update_BikeSpec_UI(bool animate) { _ = animate; }
        private void ShowStage(bool visible) { _ = visible; }
        private void GarageEntered() { }
        private void CameraFraming(float x) { _ = x; }
    }

    public static class MenuStage
    {
        public static void Build(Scene scene)
        {
            _ = scene;
            // The tag is what lets a lookup by main-camera tag find this object.
            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            var c = cam.AddComponent<Camera>();
            c.ClearColor = new Color(0.1f, 0.12f, 0.16f);
            cam.AddComponent<AudioListener>();
        }
    }

    public static class TopBar
    {
        public static GameObject Build(Transform parent) => UiFactory.Rect(parent, "Top Bar", new Vector2(0f, 0f)).GameObject;
    }

    public static class GarageScreen
    {
        /// <summary>
        /// The screen is only returned, not stored in menu.garageMenu, the reference EnableMenu
        /// compares against to recognise the garage.
        /// </summary>
        public static GameObject Build(HR_MainMenuHandler menu, Transform parent)
        {
            var screen = MainMenuScene.Screen(parent, "Garage", "GARAGE", menu.GetComponent<Ads.MainMenuAdsController>());
            // The lambda reads modsSelectionMenu at click time, so that screen may be built after
            // this one.
            MainMenuScene.AddButton(screen.Transform, "Next Button", "NEXT", new Vector2(0f, -300f),
                () => menu.EnableMenu(menu.modsSelectionMenu));
            return screen;
        }
    }
}
