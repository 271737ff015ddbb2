/*
 * Drives the menu's garage camera and its orbit variant on a stepped host, where time moves only
 * through Step, Advance and RunUntil. The garage tests begin with OpenGarage, which puts the
 * scripted pointer in place, loads the garage check scene and leaves the camera in control of the
 * view. They then act through the input source or BikeUnlockCamera and read the path position, the
 * active flags and the main camera's real position. Tests of the pure clearing helpers need no
 * garage scene. GarageCamera.Instance and _styleCamEndAction are static, so a test reaches the
 * live camera through them.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Menu;
using Lanesplit.SceneSetup;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Menu;

public sealed class GarageCameraTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own host
    /// and input source and Dispose ends that host.
    /// </summary>
    private readonly GameTestHost t = new();
    private readonly TestInputSource input = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The input source and scene registrations must be in place before the load. The three seconds
    /// let the menu hand the view over, and the two asserts stop a test here if the camera is not
    /// yet driving it, before any path position is read.
    /// </summary>
    private GarageCamera OpenGarage()
    {
        Input.Source = input;
        GameScenes.RegisterAll(t.Host.Engine.SceneSystem);
        t.Host.LoadScene(GarageCheckScene.BuildIndex);
        t.Host.Advance(3f);
        var garage = GarageCamera.Instance!;
        Assert.True(garage.HoldsView);
        Assert.True(garage.brain!.Enabled);
        return garage;
    }

    private static Camera MenuCamera => Camera.Main!;

    /// <summary>The camera is clear of the bike (the turntable's rim and more) and above the floor.</summary>
    private static void AssertClear()
    {
        // Two distances are checked: the full one from a point 0.75 above the turntable's centre,
        // with 0.05 of slack, and the horizontal one, which a camera hanging straight above the
        // bike would fail.
        var p = MenuCamera.Transform.Position;
        var flat = new Vector2(p.X, p.Z).Length();
        Assert.True(Vector3.Distance(p, new Vector3(0f, 0.75f, 0f)) > MenuStage.KeepOutRadius - 0.05f && flat > 2.5f, "camera at " + p);
        Assert.True(p.Y > MenuStage.MinCameraHeight - 0.05f, "camera at " + p);
    }

    [Fact]
    public void The_camera_circles_follows_a_drag_and_plays_the_unlock_shot_without_entering_the_bike_or_the_floor()
    {
        var garage = OpenGarage();
        var cam = garage.virtualCamera!;
        float before = cam.PathPosition;
        t.Host.Advance(2f);
        // Two seconds of circling should add 0.06, so the band allows 0.01 either way.
        Assert.InRange(cam.PathPosition - before, 0.05f, 0.07f);                    // 0.03 a second
        AssertClear();

        // A mouse drag on the stage moves the camera along its loop, every second frame.
        input.MovePointer(900f, 300f).PointerDown();
        // The press is seen only when a frame runs, so the drag flag and the starting position are
        // read after this step.
        t.Step();
        Assert.True(garage.isDraging);
        float start = cam.PathPosition;
        for (int i = 0; i < 20; i++)
        {
            // The pointer moves on all 20 frames, but only every second one shifts the path, which
            // gives the ten moves of 0.01 asserted below. Clearance is checked after each frame,
            // so a brief dip into the bike is caught too.
            input.MovePointer(900f + 30f * (i + 1), 300f);
            t.Step();
            AssertClear();
        }
        input.PointerUp();
        t.Step();
        Assert.False(garage.isDraging);
        Assert.InRange(cam.PathPosition - start, 0.09f, 0.12f);                    // ten drag frames of 0.01

        int ends = 0;
        t.Host.Call(() => garage.BikeUnlockCamera(() => ends++));
        Assert.True(garage.isStyleCam);
        // The limit of 480 frames keeps a shot that never ends from hanging the test; the assert
        // after the loop then fails instead.
        for (int i = 0; i < 60 * 8 && garage.isStyleCam; i++)
        {
            t.Step();
            AssertClear();
        }
        Assert.False(garage.isStyleCam);
        Assert.Equal(1, ends);
        Assert.True(garage.virtualCamera!.GameObject.ActiveSelf);
        Assert.False(garage.styleVirtualCamera!.GameObject.ActiveSelf);
        // The normal camera must return to about where the shot found it. Both values are rounded
        // to one decimal before they are compared.
        Assert.Equal(garage.oldPathPos, cam.PathPosition, 1);
    }

    [Fact]
    public void One_unlock_shot_runs_at_a_time_and_every_end_action_runs_once_before_the_guided_one()
    {
        var garage = OpenGarage();
        var order = new List<string>();
        int styleSwitches = 0;
        // The handler is attached after AddComponent returns, so an OnEnable raised while adding
        // is not counted, only later switches.
        garage.styleVirtualCamera!.GameObject.AddComponent<EnableCounter>().Switched += () => styleSwitches++;
        GarageCamera._styleCamEndAction = () => order.Add("guided");
        t.Host.Call(() => garage.BikeUnlockCamera(() => order.Add("first")));
        t.Host.Advance(1f);
        // Both requests arrive one second into the running shot, one with an end action and one
        // without. They must join that shot: the action is queued and no second sweep starts.
        t.Host.Call(() => garage.BikeUnlockCamera(() => order.Add("second")));
        t.Host.Call(() => garage.BikeUnlockCamera());
        Assert.True(t.RunUntil(() => !garage.isStyleCam, 60 * 10));
        // Six more seconds would expose a late second shot or an end action that runs again.
        t.Host.Advance(6f);
        Assert.Equal(new[] { "first", "second", "guided" }, order);
        Assert.Equal(1, styleSwitches);
        Assert.Null(GarageCamera._styleCamEndAction);
        Assert.True(HR_MainMenuHandler.Instance!.MenuCanvasGroup()!.Interactable);
    }

    /// <summary>
    /// 0.3 lies nearer to 0 and 0.8 nearer to 1. The exact middle has no nearer end, so there the
    /// sweep starts from 0.5 without an approach.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f)]
    [InlineData(0.8f, 1f)]
    [InlineData(0.5f, 0.5f)]
    public void The_shot_first_takes_the_normal_camera_to_the_nearer_end_of_its_loop(float from, float to)
    {
        var garage = OpenGarage();
        var cam = garage.virtualCamera!;
        var seen = new List<float>();
        // Position and request are set in one call, so no circling frame can shift the start value
        // in between.
        t.Host.Call(() =>
        {
            cam.PathPosition = from;
            garage.BikeUnlockCamera();
        });
        // The normal camera's object goes inactive when the sweep takes over, so its last path
        // position is the handover point. The cap of 600 frames guards against an approach that
        // never ends.
        while (cam.GameObject.ActiveSelf && seen.Count < 600) { seen.Add(cam.PathPosition); t.Step(); }
        Assert.Equal(to, cam.PathPosition, 3);                                        // where the sweep took over
        Assert.True(seen.Count < 60 * 2);
        if (from == to) Assert.Empty(seen);                                          // the sweep starts at once
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_unlock_sound_silences_the_menu_music_for_eight_seconds_without_touching_the_setting(bool musicOn)
    {
        Settings.IsBackgroundMusicOn = musicOn;
        var garage = OpenGarage();
        var menu = HR_MainMenuHandler.Instance!;
        var music = menu._mainMenuSoundtrack ??= menu.GameObject.AddComponent<AudioSource>();
        music.Volume = 0.7f;
        t.Host.Call(() => garage.BikeUnlockCamera());
        // With music on, the volume drops to zero and a resume is pending. With music off, the
        // volume stays at 0.7 and nothing is scheduled.
        Assert.Equal(musicOn ? 0f : 0.7f, music.Volume);
        Assert.Equal(musicOn, garage.IsInvoking("ReSumeMusic"));
        Assert.True(garage._aud!.IsPlaying);
        // The setting is read at 7.5 s, while the silence still holds; one second later the eight
        // seconds are over and the volume must be back.
        t.Host.Advance(7.5f);
        Assert.Equal(musicOn, Settings.IsBackgroundMusicOn);
        t.Host.Advance(1f);
        Assert.Equal(0.7f, music.Volume);
    }

    /// <summary>
    /// The centre is (0, 1, 0), the radius 2 and the floor 0.5. In the second row y rises from -1
    /// to 0.5, which is 0.5 below the centre, so z must become sqrt(4 - 0.25) = 1.937. The push
    /// keeps the raised height, since a push straight away from the centre would drive the point
    /// back under the floor.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0f, 2f, 1f, 0f)]        // inside: pushed out along its own direction
    [InlineData(0f, -1f, 0.5f, 0f, 0.5f, 1.937f)] // under the floor and inside: raised, then pushed out
    [InlineData(5f, 1f, 0f, 5f, 1f, 0f)]        // clear: unchanged
    public void A_camera_point_is_kept_outside_the_bike_and_above_the_floor(float x, float y, float z, float ex, float ey, float ez)
    {
        var p = GarageCamera.KeepClear(new Vector3(x, y, z), new Vector3(0f, 1f, 0f), 2f, 0.5f);
        Assert.Equal(ex, p.X, 0.02);
        Assert.Equal(ey, p.Y, 0.02);
        Assert.Equal(ez, MathF.Abs(p.Z), 0.02);
    }

    [Fact]
    public void A_path_laid_through_the_bike_is_moved_clear_and_says_so()
    {
        DollyPath path = null!;
        t.Load(_ =>
        {
            path = new GameObject("Through").AddComponent<DollyPath>();
            // The middle waypoint lies below ground and only about 1.29 from the centre, so it
            // breaks both the height and the distance rule.
            path.Waypoints = new[] { new Vector3(-6f, 1f, 0f), new Vector3(0f, -0.5f, 0.3f), new Vector3(6f, 1f, 0f) };
        });
        t.Step();
        Assert.True(GarageCamera.ClearPath(path, new Vector3(0f, 0.75f, 0f), MenuStage.KeepOutRadius, MenuStage.MinCameraHeight));
        foreach (var w in path.Waypoints)
        {
            Assert.True(Vector3.Distance(w, new Vector3(0f, 0.75f, 0f)) >= MenuStage.KeepOutRadius);
            Assert.True(w.Y >= MenuStage.MinCameraHeight);
        }
        Assert.True(t.Logs.Contains("were moved clear"));
        // A second pass finds nothing to move and returns false, so clearing a clear path is
        // stable.
        Assert.False(GarageCamera.ClearPath(path, new Vector3(0f, 0.75f, 0f), MenuStage.KeepOutRadius, MenuStage.MinCameraHeight));
    }

    // ---- the orbit camera ----

    [Fact]
    public void The_orbit_keeps_its_pitch_within_its_limits_whatever_the_drag_and_logs_a_failure_once()
    {
        Input.Source = input;
        GarageCameraOrbit orbit = null!;
        t.Load(_ =>
        {
            var target = new GameObject("Target");
            orbit = new GameObject("Orbit").AddComponent<GarageCameraOrbit>();
            orbit.target = target.Transform;
        });
        t.Step();
        input.MovePointer(400f, 300f).PointerDown();
        foreach (float dy in new[] { 4000f, -9000f, 300f, -300f })
        {
            for (int i = 0; i < 30; i++)
            {
                // The pointer's height alternates between 300 and 300 + dy, so the drag reverses
                // by the full dy from frame to frame, up to 9000 pixels, and presses on both pitch
                // limits.
                input.MovePointer(400f + i, 300f + dy * (i % 2));
                t.Step();
                Assert.InRange(orbit.rotationXAxis, orbit.yMinLimit, orbit.yMaxLimit);
                Assert.True(orbit.Transform.Position.Y > 0f);
            }
        }
        input.PointerUp();
        var kept = orbit.Transform.Position;
        // A NaN distance makes the computed position unusable. Over 30 frames the camera must hold
        // its last good position and write one error, not one per frame.
        orbit.distance = float.NaN;
        t.Step(30);
        Assert.Equal(kept, orbit.Transform.Position);
        Assert.Single(t.Logs.Lines, l => l.level == LogLevel.Error && l.text.Contains("GarageCameraOrbit", StringComparison.Ordinal));
    }
}

/// <summary>Counts how often its object is switched on.</summary>
public sealed class EnableCounter : Component
{
    public event Action? Switched;
    protected override void OnEnable() => Switched?.Invoke();
}
