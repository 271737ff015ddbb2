/*
 * Drives the stunt splash, menu, settings and loading screen headless, mostly by pressing buttons
 * by name. A test usually writes level files with Progress, loads the menu with LoadMenu, then
 * walks the panels with Press and checks panels, colours, files or preferences. Progress has to be
 * stored before the menu loads, since the tests expect the loaded menu to reflect it.
 * GlobalManager.Shared carries the mode, level and panel flow from the menu into the race.
 */
using Lanesplit.Engine;
using Lanesplit.SceneSetup;
using Lanesplit.Stunt;
using Lanesplit.Tests.Core;
using QRV.LevelManager;

namespace Lanesplit.Tests.Stunt;

/// <summary>The stunt splash, menu and settings run headless through the stunt scene table,
/// driven through the menu's buttons.</summary>
public sealed class StuntMenuTests : IDisposable
{
    private readonly GameTestHost t = new();

    /// <summary>
    /// Runs before each test case and after the field initialiser, so the host exists when the
    /// scenes are registered.
    /// </summary>
    public StuntMenuTests() => StuntScenes.RegisterAll(t.Host.Engine.SceneSystem);

    public void Dispose()
    {
        // The volume is static and outlives the host. Without this, the test that turns music off
        // would leave later tests silent.
        AudioListener.Volume = 1f;
        t.Dispose();
    }

    private static GlobalManager G => GlobalManager.Shared;
    /// <summary>
    /// Looked up on each use, because loading the menu again creates new components and a kept
    /// reference would be stale.
    /// </summary>
    private static LevelManagerUI Levels => EngineObject.FindFirstOfType<LevelManagerUI>()!;
    private static SMainMenuManager Menu => EngineObject.FindFirstOfType<SMainMenuManager>()!;

    /// <summary>
    /// Reads the mode's file, changes two values and writes it back, so the other data stays.
    /// lastCompleted names the level now open: 1 means nothing is finished yet, 4 means levels 1 to
    /// 3 are.
    /// </summary>
    private static void Progress(string file, int lastCompleted, int videos = 0)
    {
        var f = new LevelDataJason(file);
        var d = f.GetLevelsData();
        d.LastCompletedLevel = lastCompleted;
        d.VideosWatched = videos;
        f.PushDataToJson(d);
    }

    /// <summary>Loads the menu and waits out its first panel and the lock check.</summary>
    private void LoadMenu()
    {
        t.Host.LoadScene((int)ActiveScene.MainMenu);
        t.Step(12);
    }

    /// <summary>
    /// The 0.3 s outlasts the 0.1 s a panel may wait before opening. Another open request during
    /// that wait is dropped, so presses without a pause could get lost.
    /// </summary>
    private void Press(string button)
    {
        t.Host.PressButton(button);
        t.Host.Advance(0.3f);
    }

    /// <summary>
    /// Both limits belong to the higher class: 2199 is Low and 2200 is Medium, 4399 is Medium and
    /// 4400 is High.
    /// </summary>
    [Theory]
    [InlineData(0, QualitySetting.Low)]
    [InlineData(2199, QualitySetting.Low)]
    [InlineData(2200, QualitySetting.Medium)]
    [InlineData(4399, QualitySetting.Medium)]
    [InlineData(4400, QualitySetting.High)]
    public void The_device_class_follows_the_memory(int mb, QualitySetting expected)
        => Assert.Equal(expected, SplashScreenLoading.ClassFor(mb));

    [Fact]
    public void The_splash_classes_the_device_and_loads_the_menu()
    {
        t.Host.LoadScene((int)ActiveScene.Splash);
        Assert.True(t.RunUntil(() => Engine.Scenes.ActiveIndex == (int)ActiveScene.MainMenu, 400), "the splash never loaded the menu");
        // The expected class is computed from this machine's memory, so the test holds on any
        // machine.
        Assert.Equal(SplashScreenLoading.ClassFor(Device.TotalMemoryMB), G.Quality);
        Assert.Equal((int)G.Quality, Quality.Level);
        Assert.Equal(PanelFlow.Nil, G.PFlow);
    }

    [Theory]
    // stunt mode's progress, videos counted for the angle mode, angle mode locked (it asks level 3 or 2 videos)
    [InlineData(1, 0, true)]  // new install
    [InlineData(2, 1, true)]
    [InlineData(3, 0, false)] // level 2 finished
    [InlineData(1, 2, false)] // two videos
    public void A_mode_opens_by_progress_in_its_referenced_mode_or_by_videos(int stuntLevel, int videos, bool locked)
    {
        Progress("StuntLevelData", stuntLevel);
        // Videos are counted in the angle mode's own file, while the level that opens it is read
        // from the stunt mode's file.
        Progress("AngleLevelData", 1, videos);
        LoadMenu();
        var modes = Levels.GameModes;
        // Either condition is enough. The row with level 2 and one video misses both by one and
        // stays locked.
        var angle = modes[1];
        Assert.Equal(!locked, angle.ModeTransform!.Interactable);
        Assert.Equal(locked, angle.LockObj!.ActiveSelf);
        Assert.True(modes[0].ModeTransform!.Interactable); // the stunt mode is always open
        Assert.False(modes[0].LockObj!.ActiveSelf);
    }

    [Fact]
    public void A_mode_opened_by_a_counted_video_gets_its_button_back_at_once()
    {
        // Starts with no videos, so the single one watched below is what opens the mode.
        Progress("FreeModeLevelData", 1, 0);
        LoadMenu();
        Press("Start");
        var free = Levels.GameModes[LevelManagerUI.FreeModeIndex];
        Assert.False(free.ModeTransform!.Interactable);
        Press("Unlock FreeMode");
        Assert.True(Levels.UnlockModePopUp!.ActiveSelf);
        Assert.Contains("watch a video", Levels.UnlockInfo_Text!.Text, StringComparison.Ordinal);
        Press("Watch Video");
        // Gives the video time to report back and the lock to be checked again.
        t.Step(8);
        Assert.False(Levels.UnlockModePopUp.ActiveSelf);
        Assert.Equal(1, new LevelDataJason("FreeModeLevelData").GetLevelsData().VideosWatched);
        // The same button object as before, with no reload of the menu in between.
        Assert.True(free.ModeTransform.Interactable);
        Assert.False(free.LockObj!.ActiveSelf);
    }

    [Theory]
    // the stunt file's LastCompletedLevel; per level button: C completed, U current (playable), L locked
    [InlineData(1, "ULLLL")]
    [InlineData(4, "CCCUL")]
    [InlineData(5, "CCCCU")]
    [InlineData(8, "CCCCU")] // progress beyond the buttons: the last button is the current one
    public void The_level_list_shows_completed_current_and_locked_levels(int lastCompleted, string states)
    {
        Progress("StuntLevelData", lastCompleted);
        LoadMenu();
        Press("Start");
        Press("Mode Stunt");
        var ui = Levels;
        // One less than the stored number: 4 gives three completed levels, then level 4 as the
        // current one and level 5 locked.
        Assert.Equal(lastCompleted - 1, ui.completedLevels);
        var file = new LevelDataJason("StuntLevelData").GetLevelsData();
        for (int k = 0; k < states.Length; k++)
        {
            var b = ui.levels[k];
            var expected = states[k] switch { 'C' => ui.completedColor, 'U' => ui.currentLevelColor, _ => ui.normalColor };
            Assert.Equal(expected, b.levelImage!.Color);
            Assert.Equal(states[k] == 'L', b.LockIcon!.ActiveSelf);
            // The file follows the stored progress, not the button colours. With 8, level 5 is
            // completed in the file although its button shows as current.
            Assert.Equal(k < lastCompleted - 1, file.levels[k].levelCompleted);
            Assert.Equal(k + 1, file.levels[k].levelNo);
        }

        // A locked level does nothing; the highest playable one opens the garage on the way to its race.
        int firstLocked = states.IndexOf('L', StringComparison.Ordinal);
        // IndexOf gives -1 when no level is locked, as in the last two rows, and the locked press
        // is skipped.
        if (firstLocked >= 0)
        {
            Press("Level " + (firstLocked + 1));
            Assert.Equal(StuntMenuScene.LevelsPanel, ui.menuManager!.currentPanel);
        }
        int current = states.IndexOf('U', StringComparison.Ordinal);
        Press("Level " + (current + 1));
        // Level numbers count from 1, the buttons from 0.
        Assert.Equal(current + 1, G.LevelNo);
        Assert.Equal(PanelFlow.LevelSelection, G.PFlow);
        Assert.Equal(SMainMenuManager.GaragePanel, ui.menuManager!.currentPanel);
    }

    [Fact]
    public void The_angle_list_marks_its_current_level_and_the_last_one_past_the_count()
    {
        // Stunt progress of 3 is what unlocks the angle mode; without it the mode button could not
        // be pressed.
        Progress("StuntLevelData", 3);
        Progress("AngleLevelData", 9);
        LoadMenu();
        Press("Start");
        Press("Mode AngleJump");
        var ui = Levels;
        Assert.Equal(GameModeType.Angle, G.mode);
        Assert.Equal(1, G.SelectedModeIndex);
        Assert.Equal(StuntMenuScene.AnglePanel, Menu.currentPanel);
        var last = ui.angleLevels[^1];
        // With progress 9 beyond the list, the last button takes the completed colour. Unlike in
        // the stunt list, the earlier ones keep the normal colour.
        Assert.Equal(ui.completedColor, last.levelImage!.Color);
        Assert.False(last.LockIcon!.ActiveSelf);
        Assert.All(ui.angleLevels[..^1], a => Assert.Equal(ui.normalColor, a.levelImage!.Color));
    }

    /// <summary>Records the messages the menu sends to the garage panel.</summary>
    private sealed class GarageRecorder : Component
    {
        /// <summary>
        /// A list keeps order and repeats, so a message sent twice or in the wrong order fails the
        /// test.
        /// </summary>
        public readonly List<string> Calls = new();
        public void CheckCarIsOwned() => Calls.Add(nameof(CheckCarIsOwned));
        public void SwitchToSelectedCar() => Calls.Add(nameof(SwitchToSelectedCar));
    }

    [Fact]
    public void The_panel_stack_opens_one_panel_at_a_time_and_pops_back()
    {
        LoadMenu();
        var menu = Menu;
        // Added after the menu has loaded, as the garage panel doesn't exist before. The messages
        // reach this private type by method name.
        var recorder = menu.garageSystemMono!.AddComponent<GarageRecorder>();
        Assert.Equal([0], menu.PreviousPanels);
        menu.CloseMainPanel(0); // one panel: nothing happens
        Assert.Equal([0], menu.PreviousPanels);
        Assert.Equal(0, menu.GetPreviousPanelIndex());

        menu.OpenMainPanel(StuntMenuScene.ModesPanel); // the modes panel waits 0.1 s
        menu.OpenMainPanel(StuntMenuScene.SettingsPanel); // dropped while it opens
        t.Host.Advance(0.3f);
        // The stack holds panel indexes with the open one last. Settings is missing because its
        // request was dropped, not queued.
        Assert.Equal([0, 1], menu.PreviousPanels);
        Assert.True(menu.mainPanels[1].panel!.ActiveSelf);
        Assert.False(menu.mainPanels[0].panel!.ActiveSelf);

        Press("Mode Stunt");
        Press("Level 1");
        Assert.Equal([0, 1, 4, 3], menu.PreviousPanels);
        // The previous panel is the one below the top: in [0, 1, 4, 3] the garage is 3 and the
        // level list 4.
        Assert.Equal(StuntMenuScene.LevelsPanel, menu.GetPreviousPanelIndex());
        Assert.Equal(["CheckCarIsOwned"], recorder.Calls);

        // The path picks the Back button under the garage. No time is advanced, so the pop has to
        // take effect at once.
        t.Host.PressButton("Garage/Back");
        Assert.Equal([0, 1, 4], menu.PreviousPanels);
        Assert.Equal(["CheckCarIsOwned", "SwitchToSelectedCar"], recorder.Calls);
        Assert.True(menu.mainPanels[4].panel!.ActiveSelf);
        Assert.False(menu.garageSystemMono.ActiveSelf);
    }

    [Fact]
    public void The_keyboard_walks_into_the_level_list_and_back()
    {
        LoadMenu();
        var keys = t.Host.UiInput();
        var nav = EngineObject.FindFirstOfType<KeyboardNavigator>()!;
        Assert.Equal("Start", nav.Focused?.Name);
        keys.Tap(Key.Enter);
        t.Host.Advance(0.3f);
        Assert.Equal("Mode Stunt", nav.Focused?.Name); // the focus follows the panel on top
        keys.Tap(Key.Enter);
        t.Host.Advance(0.3f);
        Assert.Equal(StuntMenuScene.LevelsPanel, Menu.currentPanel);
        Assert.Equal("Level 1", nav.Focused?.Name);
        // Each Escape pops one panel, levels then modes. The steps between let the first tap be
        // handled before the second.
        keys.Tap(Key.Escape);
        t.Step(2);
        keys.Tap(Key.Escape);
        t.Step(2);
        Assert.Equal([0], Menu.PreviousPanels);
        Assert.True(Menu.mainPanels[0].panel!.ActiveSelf);
    }

    [Fact]
    public void The_settings_are_stored_on_save_and_come_back_with_the_menu()
    {
        LoadMenu();
        Press("Settings");
        var s = Settings_Manager.instance!;
        // A new install writes the defaults.
        Assert.Equal(1f, Prefs.GetFloat(Settings_Manager.SfxKey));
        Assert.Equal(0.35f, Prefs.GetFloat(Settings_Manager.MusicKey));
        Assert.Equal(1, Prefs.GetInt(Settings_Manager.GraphicsKey));
        Assert.Equal(1, Prefs.GetInt(Settings_Manager.ControlsKey));
        // Volumes from 0 to 1 are shown as whole bars out of ten, with the fraction dropped: 0.35
        // gives 3.
        Assert.Equal(3, s.music_volume);
        Assert.Equal(10, s.sfx_volume);

        for (int i = 0; i < 12; i++) s.minusSfx(); // bounded at 0
        // Counts up from the floor: three steps of 0.1 give 0.3, or 3 bars. Had the twelve
        // decreases gone below 0, the result would be lower.
        for (int i = 0; i < 3; i++) s.AddSfx();
        for (int i = 0; i < 10; i++) s.AddMusic(); // bounded at 1
        Assert.Equal(3, s.sfx_volume);
        Assert.Equal(10, s.music_volume);
        Assert.Equal(1f, Prefs.GetFloat(Settings_Manager.SfxKey)); // not stored before save
        Press("Save");
        Press("Tab Graphics");
        // Pressed after Save and never saved again, yet 2 is found in the preferences later: a
        // graphics choice is stored by its own button.
        Press("Graphics High");
        Assert.Equal(s.selectedGraphicsColor, s.graphicsImages[2].Color);
        Assert.Equal(s.unselectedGraphicsColor, s.graphicsImages[1].Color);
        Press("Tab Sound");
        s.minusMusic(); // an edit left unsaved is lost

        LoadMenu();
        Press("Settings");
        // Taken again because the reloaded menu has a new settings manager.
        s = Settings_Manager.instance!;
        Assert.Equal(0.3f, s.sfxvolume, 3);
        Assert.Equal(3, s.sfx_volume);
        Assert.Equal(10, s.music_volume);
        Assert.Equal(1f, Menu.BgSoundSource!.Volume, 3); // the music source takes the music volume
        Assert.Equal(2, Prefs.GetInt(Settings_Manager.GraphicsKey));
        Assert.Equal(s.selectedGraphicsColor, s.graphicsImages[2].Color);
        // Three bars light images 0 to 2, so image 3 is the first unlit one.
        Assert.Equal(s.selectedSoundColor, s.sfxImages[2].Color);
        Assert.Equal(s.unselectedSoundColor, s.sfxImages[3].Color);
    }

    [Fact]
    public void The_privacy_link_goes_to_the_platform_opener()
    {
        var opened = new List<string>();
        // Replaced before the button is pressed, so the link is recorded and no browser opens.
        App.UrlOpener = url => { opened.Add(url); return true; };
        LoadMenu();
        Press("Settings");
        Press("Privacy Policy");
        Assert.Equal([Settings_Manager.DefaultPrivacyPolicyUrl], opened);
    }

    [Fact]
    public void Music_off_is_kept_and_silences_the_next_race()
    {
        LoadMenu();
        Press("Music Off");
        Assert.Equal(0f, AudioListener.Volume);
        // The fallback of 1 means that a missing key fails too: the 0 must really have been
        // stored.
        Assert.Equal(0, Prefs.GetInt(GlobalManager.GameSoundKey, 1));
        LoadMenu();
        Assert.Equal(0f, AudioListener.Volume);
        var sw = EngineObject.FindFirstOfType<SSettingManager>()!;
        // The "off" side carries the highlight colour while music is off, so the switch comes back
        // in the stored position.
        Assert.Equal(sw.MusicUI.soundOnBgColor, sw.MusicUI.musicOffBg!.Color);
        t.Host.LoadScene((int)ActiveScene.GamePlay);
        t.Step(3);
        Assert.Equal(0f, AudioListener.Volume);
    }

    [Theory]
    [InlineData(1, "01")]
    [InlineData(9, "09")]
    [InlineData(10, "10")]
    public void The_loading_screen_names_the_level(int level, string text) => Assert.Equal(text, LevelManagerUI.LevelLabel(level));

    [Fact]
    public void Play_from_the_garage_shows_the_loading_screen_and_loads_the_chosen_race()
    {
        // Opens level 2, which would be locked on a new install.
        Progress("StuntLevelData", 2);
        LoadMenu();
        Press("Start");
        Press("Mode Stunt");
        Press("Level 2");
        Press("Play");
        var ui = Levels;
        Assert.True(ui.LoadingPanel!.GameObject.ActiveSelf);
        Assert.Equal("02", ui.LevelNoTxt!.Text);
        ui.PlayGame(); // a second request while loading is dropped
        t.Host.Advance(1.5f);
        // Press has already advanced 0.3 s, so 1.8 s have passed, just short of the 2 s.
        Assert.Equal((int)ActiveScene.MainMenu, Engine.Scenes.ActiveIndex); // 2 s of loading screen first
        Assert.True(t.RunUntil(() => Engine.Scenes.ActiveIndex == (int)ActiveScene.GamePlay, 200), "the race never loaded");
        t.Step(2);
        var gm = GameManager.Instance!;
        Assert.Equal(2, G.LevelNo);
        Assert.Equal(GameModeType.Stunt, G.mode);
        Assert.Equal("Race Stunt02", gm.Race!.GameObject.Name);
        var audio = Assert.IsType<AudioManager_GP>(gm.Audio);
        Assert.True(audio.BG_Music!.IsPlaying);
        // The race may pick any clip of the list, so only membership is checked.
        Assert.Contains(audio.BG_Music.Clip, audio.Musics);
        audio.PlayMainMenuMusic();
        Assert.Same(audio.MainMenuMusic, audio.BG_Music.Clip);
        audio.PlayStartSkidSound();
        // The skid sound lowers the shared effects source to 0.2, and ChangeSFXVolumes brings it
        // back to 1.
        Assert.Equal(0.2f, audio.SFX!.Volume);
        audio.ChangeSFXVolumes();
        Assert.Equal(1f, audio.SFX.Volume);
    }

    [Fact]
    public void Coins_granted_while_the_garage_is_open_show_the_free_coin_notice_and_claim_pays_them()
    {
        LoadMenu();
        Press("Cars");
        StuntAssets.UserData.CallBackAddCoinEvent(300);
        Assert.True(Menu.FreeGoldAcknowledgment!.ActiveSelf);
        Assert.Equal("300", Menu.FreeGold_Text!.Text);
        // The notice only announces the coins. The final balance of exactly 300 shows that they
        // are paid once.
        Press("FreeGoldAcknowledgment/Box/Claim");
        Assert.False(Menu.FreeGoldAcknowledgment.ActiveSelf);
        Assert.Equal(300, StuntAssets.UserData.GetUserData().currency);
    }
}
