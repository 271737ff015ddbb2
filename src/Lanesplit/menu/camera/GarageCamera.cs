using System.Collections;
using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>
/// The garage's camera: a virtual camera riding a looped dolly path around the bike, circling it
/// slowly and following the player's drags, and the bike-unlock shot, in which the camera first
/// returns to the start of its loop, then a second (style) camera sweeps along its own path while
/// the menu fades out and the unlock sound plays, then the normal camera comes back and the menu
/// fades in. One shot runs at a time: a shot asked for while one runs joins it, and its end action
/// runs when the running shot brings the normal camera back. While this camera holds the view
/// (<see cref="HoldsView"/>) its brain drives the menu camera; otherwise the menu's anchor moves do.
/// </summary>
public sealed class GarageCamera : Component
{
    public const float DragPixels = 30f, ShotReturnRate = 0.5f, FadeSeconds = 1f, MusicPauseSeconds = 8f;

    private static GarageCamera? instance;

    static GarageCamera()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            instance = null;
            _styleCamEndAction = null;
        });
    }

    public static GarageCamera? Instance => instance.IsAlive() ? instance : null;

    public float normalCamDragSpeed = 0.01f;
    public float normalCamSpeed = 0.03f;
    public float tempNormalCamSpeed;
    public float styleCamSpeed = 0.5f;
    public VirtualCamera? virtualCamera;
    public VirtualCamera? styleVirtualCamera;
    /// <summary>Run once at the end of the next unlock shot, then cleared.</summary>
    public static Action? _styleCamEndAction;
    public AudioSource? _aud;
    public AudioClip? clip;
    /// <summary>The path position the normal camera takes after the shot.</summary>
    public float oldPathPos;
    public bool autoRotate = true;
    public bool isDraging = true;
    public bool isStyleCam;
    /// <summary>The brain on the menu camera that shows the two virtual cameras.</summary>
    public CameraBrain? brain;

    private readonly List<Action> shotEndActions = new();
    private bool holdsView;
    private float musicVolume = -1f;

    /// <summary>True while the garage camera drives the menu camera (the garage screen, or an unlock shot).</summary>
    public bool HoldsView => holdsView || isStyleCam;

    protected override void Awake()
    {
        if (!instance.IsAlive()) instance = this;
        if (brain is not null) brain.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        autoRotate = true;
        isDraging = false;
        isStyleCam = false;
        NormalCamToStartPos();
        tempNormalCamSpeed = normalCamSpeed;
        if (!_aud.IsAlive())
        {
            _aud = GameObject.AddComponent<AudioSource>();
            _aud.PlayOnAwake = false;
        }
        clip ??= SynthClips.Whoosh(1.2f);
    }

    /// <summary>Seconds the menu's own move to the garage view takes; the garage camera takes over from there.</summary>
    public const float TakeOverSeconds = 1f;

    /// <summary>The garage screen shows (true) or goes (false): the brain takes the menu camera once the
    /// move to the garage view has ended (the loop starts at that view), or gives it back at once.</summary>
    public void HoldView(bool on)
    {
        CancelInvoke(nameof(TakeView));
        if (on && !holdsView)
        {
            if (virtualCamera is not null) virtualCamera.PathPosition = 0f;
            Invoke(nameof(TakeView), TakeOverSeconds);
            return;
        }
        holdsView = on;
        ApplyBrain();
    }

    private void TakeView()
    {
        holdsView = true;
        ApplyBrain();
    }

    private void ApplyBrain()
    {
        if (brain is not null) brain.Enabled = HoldsView;
    }

    /// <summary>Bound to the drag area's pointer down (true) and up (false).</summary>
    public void IsCamMove(bool b) => isDraging = b;

    /// <summary>Tweens the normal camera back to the start of its loop over 0.5 s.</summary>
    public void NormalCamToStartPos()
    {
        if (virtualCamera is not { } cam) return;
        Tween.Kill(cam);
        Tween.To(() => cam.PathPosition, v => cam.PathPosition = v, 0f, 0.5f).SetTarget(cam);
    }

    protected override void Update()
    {
        if (isStyleCam || virtualCamera is not { } cam) return;
        if (isDraging && Input.TouchCount > 0 && autoRotate)
        {
            var touch = Input.GetTouch(0);
            cam.PathPosition += normalCamDragSpeed * (touch.DeltaPosition.X / DragPixels);
            if (cam.PathPosition < 0f) cam.PathPosition += 1f;
            autoRotate = false;
        }
        else
        {
            autoRotate = true;
            if (cam.PathPosition >= 1f) cam.PathPosition = 0f;
            cam.PathPosition += Time.Delta * normalCamSpeed;
        }
    }

    public void BikeUnlockCamera() => BikeUnlockCamera(null);

    /// <summary>Plays the unlock shot; <paramref name="endAction"/> runs when the normal camera is back.
    /// While a shot runs, a new one joins it instead of starting a second.</summary>
    public void BikeUnlockCamera(Action? endAction)
    {
        if (endAction is not null) shotEndActions.Add(endAction);
        if (isStyleCam) return;
        var menu = HR_MainMenuHandler.Instance;
        if (menu?.garageCamera is { } cam) cam.Enabled = true;
        isStyleCam = true;
        ApplyBrain();
        StartRoutine(Shot(waitBeforeMenu: endAction is null));
        UnlockSound();
    }

    private IEnumerator Shot(bool waitBeforeMenu)
    {
        var menu = HR_MainMenuHandler.Instance;
        var group = menu?.MenuCanvasGroup();
        if (group is not null)
        {
            group.Interactable = false;
            Tween.Kill(group);
            group.TweenFade(0f, FadeSeconds);
        }
        if (virtualCamera is { } normal)
        {
            Tween.Kill(normal);
            while (normal.PathPosition > 0f && normal.PathPosition < 0.5f)
            {
                normal.PathPosition = MathF.Max(0f, normal.PathPosition - ShotReturnRate * Time.Delta);
                yield return null;
            }
            while (normal.PathPosition > 0.5f && normal.PathPosition < 1f)
            {
                normal.PathPosition = MathF.Min(1f, normal.PathPosition + ShotReturnRate * Time.Delta);
                yield return null;
            }
        }
        SetActive(virtualCamera, false);
        SetActive(styleVirtualCamera, true);
        float t = 0f;
        while (t < 2f)
        {
            t += Time.Delta * styleCamSpeed;
            if (styleVirtualCamera is not null) styleVirtualCamera.PathPosition = MathF.Min(t, 2f) * 0.5f;
            if (t >= 2f) break;
            yield return null;
        }
        yield return Wait.Seconds(0.1f);
        SetActive(virtualCamera, true);
        SetActive(styleVirtualCamera, false);
        if (virtualCamera is not null) virtualCamera.PathPosition = oldPathPos;
        if (waitBeforeMenu && shotEndActions.Count == 0) yield return Wait.Seconds(2f);
        RunEndActions();
        if (menu.IsAlive())
        {
            menu!.EnableMenu(menu.garageMenu);
            if (group is not null)
            {
                Tween.Kill(group);
                group.TweenFade(1f, FadeSeconds).OnComplete(() => { if (group.IsAlive()) group.Interactable = true; });
            }
        }
        isStyleCam = false;
        ApplyBrain();
        var guided = _styleCamEndAction;
        _styleCamEndAction = null;
        guided?.Invoke();
    }

    private void RunEndActions()
    {
        // Actions added while these run wait for the next shot.
        var now = shotEndActions.ToArray();
        shotEndActions.Clear();
        foreach (var a in now)
        {
            try { a(); }
            catch (Exception e) { Log.Error("GarageCamera: an unlock shot's end action failed: " + e.Message); }
        }
    }

    private static void SetActive(VirtualCamera? cam, bool on)
    {
        if (cam.IsAlive()) cam!.GameObject.SetActive(on);
    }

    /// <summary>The unlock sound; the menu music, when on, goes quiet for 8 s without touching the stored music setting.</summary>
    private void UnlockSound()
    {
        var music = HR_MainMenuHandler.Instance?._mainMenuSoundtrack;
        if (Settings.IsBackgroundMusicOn && music.IsAlive())
        {
            if (musicVolume < 0f) musicVolume = music!.Volume;
            music!.Volume = 0f;
            CancelInvoke(nameof(ReSumeMusic));
            Invoke(nameof(ReSumeMusic), MusicPauseSeconds);
        }
        if (_aud.IsAlive() && clip is not null)
        {
            _aud!.Clip = clip;
            _aud.Play();
        }
    }

    private void ReSumeMusic()
    {
        var music = HR_MainMenuHandler.Instance?._mainMenuSoundtrack;
        float volume = musicVolume;
        musicVolume = -1f;
        if (!music.IsAlive() || volume < 0f) return;
        music!.Volume = Settings.IsBackgroundMusicOn ? volume : 0f;
        if (Settings.IsBackgroundMusicOn && !music.IsPlaying) music.Play();
    }

    // ---- keeping clear of the bike and the floor ----

    /// <summary>
    /// Moves a camera point out of the sphere of <paramref name="radius"/> around
    /// <paramref name="centre"/> (along the flat direction away from it) and up to
    /// <paramref name="floor"/>; a point already clear comes back as it is.
    /// </summary>
    public static Vector3 KeepClear(Vector3 point, Vector3 centre, float radius, float floor)
    {
        var p = point;
        if (p.Y < floor) p.Y = floor;
        var d = p - centre;
        if (d.LengthSquared() >= radius * radius) return p;
        var flat = new Vector3(d.X, 0f, d.Z);
        flat = flat.LengthSquared() < 1e-6f ? -Vector3.UnitZ : Vector3.Normalize(flat);
        float reach = MathF.Sqrt(radius * radius - d.Y * d.Y) + 0.01f;
        return new Vector3(centre.X + flat.X * reach, p.Y, centre.Z + flat.Z * reach);
    }

    /// <summary>Puts every waypoint of <paramref name="path"/> clear of the bike and above the floor;
    /// true when one had to move (the path's content was wrong, and the log says so once).</summary>
    public static bool ClearPath(DollyPath path, Vector3 centre, float radius, float floor)
    {
        var points = path.Waypoints;
        bool moved = false;
        for (int i = 0; i < points.Length; i++)
        {
            var world = path.Transform.TransformPoint(points[i]);
            var clear = KeepClear(world, centre, radius, floor);
            if (clear == world) continue;
            points[i] = path.Transform.InverseTransformPoint(clear);
            moved = true;
        }
        if (!moved) return false;
        path.Waypoints = points;
        Log.Warn("GarageCamera: the path '" + path.GameObject.Name + "' came too close to the bike or the floor; its points were moved clear");
        return true;
    }
}
