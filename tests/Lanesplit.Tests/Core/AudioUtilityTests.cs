/*
 * Checks where the audio helpers put their sources, when a source starts and goes away, which clip
 * is chosen, how the effects switch acts, and that a helmet preset reaches the mixer. xUnit builds
 * a new instance for each test, so each one gets its own GameTestHost and disposes it at the end.
 * Tests of sounds that name no target first load a scene through MainCamera and then look for the
 * sources below that camera with SourcesUnder.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Menu;

namespace Lanesplit.Tests.Core;

public sealed class AudioUtilityTests : IDisposable
{
    private readonly GameTestHost t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The camera is created inside the load callback, so cam is filled only because Load runs that
    /// callback before it returns.
    /// </summary>
    private Camera MainCamera()
    {
        Camera cam = null!;
        t.Load(_ =>
        {
            var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam = go.AddComponent<Camera>();
        });
        return cam;
    }

    /// <summary>
    /// Inactive sources count too. A missing container gives an empty list, so a test can assert
    /// that nothing was played without a null check.
    /// </summary>
    private static List<AudioSource> SourcesUnder(GameObject go)
        => go.Transform.Find(HR_CreateAudioSource.ContainerName)?.GameObject.GetComponentsInChildren<AudioSource>(true) ?? new List<AudioSource>();

    [Fact]
    public void Two_sources_on_one_object_share_one_container_and_take_its_pose()
    {
        var cam = MainCamera();
        var target = new GameObject("Bike");
        target.Transform.Position = new Vector3(5, 1, 20);
        // With 0 and 0 as its third and fourth arguments the horn comes out with spatial blend 0;
        // the engine, with 0 and 50, comes out with 1.
        var a = HR_CreateAudioSource.NewAudioSource(target, "Horn", 0f, 0f, 1f, SynthClips.Horn(), false, false, false);
        var b = HR_CreateAudioSource.NewAudioSource(target, "Engine", 0f, 50f, 0.5f, SynthClips.EngineLoop(), true, true, false);
        var container = target.Transform.Find(HR_CreateAudioSource.ContainerName);
        Assert.NotNull(container);
        Assert.Equal(1, target.Transform.ChildCount);
        Assert.Equal(2, container!.ChildCount);
        Assert.Equal(0f, a.SpatialBlend);
        Assert.Equal(1f, b.SpatialBlend);
        Assert.Equal(0.5f, b.DopplerLevel);
        // The source has the target's own world position, so neither the container nor the source
        // adds an offset.
        Assert.Equal(new Vector3(5, 1, 20), b.Transform.Position);
        Assert.True(b.IsPlaying && b.Loop);
        Assert.False(a.IsPlaying);
        Assert.NotNull(cam);
    }

    [Fact]
    public void A_self_destroying_source_goes_after_its_clip_and_at_once_without_one()
    {
        MainCamera();
        var target = new GameObject("Target");
        var clip = SynthClips.Beep(880f, 0.2f);
        var timed = HR_CreateAudioSource.NewAudioSource(target, "Beep", 0, 0, 1, clip, false, true, true);
        var empty = HR_CreateAudioSource.NewAudioSource(target, "Nothing", 0, 0, 1, null, false, true, true);
        // One step removes the source without a clip, while the other still has most of its 0.2 s
        // to play.
        t.Step();
        Assert.False(empty.IsAlive());
        Assert.True(timed.IsAlive());
        // 0.3 s is longer than the clip, so its source must be gone by then.
        t.Host.Advance(0.3f);
        Assert.False(timed.IsAlive());
    }

    [Theory]
    [InlineData(0, "startGameplay")]
    [InlineData(1, "startGameplay")]
    [InlineData(2, "startGameplay2")]
    public void The_start_sound_depends_on_the_choice(int n, string which)
    {
        var cam = MainCamera();
        var clips = GameProperties.Instance!.audioClips;
        HR_CreateAudioSource.PlayGameplaySound(n);
        var s = Assert.Single(SourcesUnder(cam.GameObject));
        Assert.Same(which == "startGameplay" ? clips.startGameplay : clips.startGameplay2, s.Clip);
        // Both flags are needed for the sound to be heard while the listener is paused or turned
        // down.
        Assert.True(s.IgnoreListenerPause && s.IgnoreListenerVolume);
    }

    [Fact]
    public void The_button_click_tests_the_effects_switch_but_an_enable_sound_with_a_clip_does_not()
    {
        var cam = MainCamera();
        Settings.IsSFXOn = false;
        var button = new GameObject("Button").AddComponent<ButtonClickSound>();
        button.OnPointerClick(null!);
        Assert.Empty(SourcesUnder(cam.GameObject));

        // Created inactive so that adding the component does not enable it before its clip is set;
        // SetActive is then the enable that plays the sound.
        var panel = new GameObject("Panel", null, active: false);
        var sound = panel.AddComponent<OnEnableSound>();
        sound.enableAudioClip = SynthClips.Chime();
        panel.SetActive(true);
        // The effects switch is still off here, yet the panel's sound is there.
        Assert.Single(SourcesUnder(cam.GameObject));

        Settings.IsSFXOn = true;
        button.OnPointerClick(null!);
        // The panel's source is still below the camera, so the click makes two.
        Assert.Equal(2, SourcesUnder(cam.GameObject).Count);
        Assert.Contains(SourcesUnder(cam.GameObject), s => ReferenceEquals(s.Clip, GameProperties.Instance!.buttonClickAudioClip));
    }

    [Fact]
    public void Without_a_main_camera_the_click_is_silent()
    {
        // An empty scene has no camera to carry the sound: the click must pass without an
        // exception and the helper returns null.
        t.Load(_ => { });
        var button = new GameObject("Button").AddComponent<ButtonClickSound>();
        button.OnPointerClick(null!);
        Assert.Null(HR_CreateAudioSource.NewAudioSourceForListnerOff(SynthClips.Click()));
    }

    [Fact]
    public void The_helmet_preset_sets_each_exposed_parameter()
    {
        var mixer = AudioMixer.CreateDefault();
        var group = mixer.AddGroup("Helmet");
        mixer.Expose("HelmetLowPass", group, MixerParameter.LowPassCutoff);
        var setting = new GameObject("Helmet").AddComponent<HelmetSoundSetting>();
        setting.Mixer = mixer;
        // The two values differ, so each read below shows which of the two calls wrote the
        // parameter last.
        setting.AllHelmetEffectValues = new[] { new HelmetSetting { name = "HelmetLowPass", defaultValue = 22000f, HelmetValue = 900f } };
        setting.SetHelmetValues();
        Assert.True(mixer.GetFloat("HelmetLowPass", out float v) && v == 900f);
        setting.SetDefaultValues();
        Assert.True(mixer.GetFloat("HelmetLowPass", out v) && v == 22000f);
    }
}
