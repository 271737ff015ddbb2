/*
 * Builds the gauges on the NOS and wheelie buttons and the camera's speed streaks, and wires them
 * to the components that drive them during the run. BuildGauges makes the blur first, because the
 * NOS controller takes it as its camera reference; then each button that exists gets a ring and a
 * bar from Gauge, and the wheelie button also gets a pulse on its ring. The ring and streak
 * textures are computed pixel by pixel on first use and kept in two static fields until the
 * registered static reset clears them.
 */
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Ride.Controls;
using Lanesplit.Ride.Gauges;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

using MotionBlur = Lanesplit.Ride.Gauges.MotionBlur;

namespace Lanesplit.SceneSetup;

public static partial class RunScenes
{
    private static readonly Color GaugeTrackColor = new(0.03f, 0.04f, 0.06f, 0.72f);
    private static readonly Color NosGaugeColor = new(0.25f, 0.85f, 1f, 1f);
    private static readonly Color WheelieGaugeColor = new(1f, 0.62f, 0.15f, 1f);
    private static readonly Color ExtraGaugeColor = new(1f, 0.86f, 0.25f, 1f);

    /// <summary>
    /// The NOS and wheelie gauges on their buttons: a ring over each button's rim that empties while
    /// the button is held and fills back by itself, and above each button a bar for the extra gauge of
    /// the extended booster (shown only when the booster is armed for this run). The wheelie ring
    /// pulses when full in a wheelie-for-time challenge. The camera's motion blur is drawn as speed
    /// streaks on a canvas under the riding interface.
    /// </summary>
    internal static void BuildGauges(BikeTouchControls controls, GameMode mode)
    {
        // Built before the button checks, so the streak canvas exists even when the controls have
        // no NOS button.
        var blur = BuildMotionBlur();
        var nos = controls.NOSButton;
        if (nos is not null)
        {
            Gauge(nos, isNos: true, NosGaugeColor, out _);
            var control = nos.GameObject.AddComponent<NOSController>();
            control.nosPressed = nos;
            control.cameraRef = blur;
        }
        var wheelie = controls.wheelieButton;
        if (wheelie is not null)
        {
            var gauge = Gauge(wheelie, isNos: false, WheelieGaugeColor, out var ring);
            var pulse = wheelie.GameObject.AddComponent<TweenAnimation>();
            // The target is the group holding track and fill, so both scale together; the extra
            // bar hangs from the button itself and keeps its size.
            pulse.Target = ring;
            pulse.AnimationType = TweenAnimationType.Scale;
            pulse.EndValueV3 = new Vector3(1.14f, 1.14f, 1f);
            pulse.Duration = 0.45f;
            pulse.Ease = Ease.InOutSine;
            pulse.Loops = -1;
            pulse.LoopType = LoopType.Yoyo;
            // Waits for the controller below, which receives this tween as OnCompleteAnim.
            pulse.AutoPlay = false;
            var challenge = wheelie.GameObject.AddComponent<WheelieController>();
            challenge.ImageFiller = gauge;
            challenge.OnCompleteAnim = pulse;
            var link = wheelie.GameObject.AddComponent<WheelieButtonLink>();
            link.button = wheelie;
            link.gauge = gauge;
            link.controller = challenge;
            // Without a NOS button this and the switch's nosButton are null, while the wheelie
            // gauge is still built in full.
            link.nosButton = nos;
            var wheelieSwitch = wheelie.GameObject.AddComponent<WheelieScript>();
            wheelieSwitch.nosButton = nos?.Button;
            link.wheelie = wheelieSwitch;
        }
    }

    /// <summary>A gauge on a button: the ring over its rim and the booster's bar above it.</summary>
    private static NosImageFill Gauge(BikeTouchButton button, bool isNos, Color color, out Transform ring)
    {
        var parent = button.Transform;
        var group = UiFactory.Rect(parent, "Gauge", Vector2.Zero);
        // Negative insets push the ring outwards: on a button 100 units wide it measures 116.
        group.Stretch(-8f, -8f, -8f, -8f);
        ring = group.Transform;
        var track = UiFactory.Image(group.Transform, "Gauge Track", GaugeTrackColor, Vector2.Zero, RingSprite());
        track.RectTransform.Stretch();
        // Track and fill lie over the button, so both must let presses through to it.
        track.RaycastTarget = false;
        var fill = UiFactory.Image(group.Transform, "Gauge Fill", color, Vector2.Zero, RingSprite());
        fill.RectTransform.Stretch();
        fill.RaycastTarget = false;
        // Track and fill share one sprite and one rectangle, so the fill covers the track exactly;
        // it is created second to draw on top.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = (int)Origin360.Top;
        fill.FillClockwise = true;
        fill.FillAmount = 0f;

        var gauge = button.GameObject.AddComponent<NosImageFill>();
        gauge.isNos = isNos;
        gauge.nosButton = button.Button;
        gauge.nosRefillImage = fill;

        // The extra gauge: a bar just above the button, drained before the ring.
        bool armed = Prefs.GetInt(isNos ? BoosterKeys.ExtendedNOS : BoosterKeys.ExtendedWheelie, 0) == 1;
        var bar = UiFactory.Image(parent, "Extra Gauge Track", GaugeTrackColor, Vector2.Zero);
        bar.RectTransform.StretchAlongEdge(RectEdge.Top, -26f, 12f, 6f, 6f);
        bar.RaycastTarget = false;
        // The bar is built either way and only hidden when not armed, so the gauge's references to
        // its image and tween are set in both cases. A missing preference reads as 0 and hides it.
        bar.GameObject.SetActive(armed);
        var extra = UiFactory.Image(bar.Transform, "Extra Gauge", ExtraGaugeColor, Vector2.Zero);
        extra.RectTransform.Stretch(2f, 2f, 2f, 2f);
        extra.RaycastTarget = false;
        extra.Type = ImageType.Filled;
        extra.FillMethod = FillMethod.Horizontal;
        extra.FillOrigin = (int)OriginHorizontal.Left;
        extra.FillAmount = 0f;
        gauge.nosRefillImage2 = extra;
        var granted = bar.GameObject.AddComponent<TweenAnimation>();
        granted.AnimationType = TweenAnimationType.PunchScale;
        granted.EndValueV3 = new Vector3(0.35f, 0.8f, 0f);
        granted.Duration = 0.7f;
        granted.Vibrato = 6;
        granted.Loops = 2;
        granted.AutoPlay = false;
        gauge.anim = granted;
        return gauge;
    }

    /// <summary>The motion blur on the main camera, drawing its streaks under the riding interface.</summary>
    private static MotionBlur BuildMotionBlur()
    {
        var canvas = UiFactory.Canvas("Speed Streaks Canvas", 7);
        var streaks = UiFactory.Image(canvas.Transform, "Speed Streaks", new Color(0.85f, 0.95f, 1f, 0f), new Vector2(2400f, 2400f), StreakSprite());
        // A fixed square around the centre keeps the streaks radial, where stretching to the
        // screen's shape would distort them.
        streaks.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2400f, 2400f));
        streaks.RaycastTarget = false;
        streaks.GameObject.SetActive(false);
        // With no main camera the blur sits on the streak canvas instead, and post stays unset if
        // that object has no Camera.
        var host = GameObject.FindWithTag(Camera.MainCameraTag) ?? canvas.GameObject;
        var blur = host.AddComponent<MotionBlur>();
        blur.streaks = streaks;
        if (host.GetComponent<Camera>() is not null)
        {
            // The full name is needed because the alias at the top makes plain MotionBlur mean the
            // gauge component.
            blur.post = host.AddComponent<Lanesplit.Engine.MotionBlur>();
            blur.post.Enabled = false;
        }
        blur.Enabled = false;
        return blur;
    }

    /// <summary>
    /// Null means not drawn yet. Both buttons' tracks and fills share the one ring sprite.
    /// </summary>
    private static Sprite? ringSprite, streakSprite;

    /// <summary>
    /// Runs once, before the class is first used. A class can have only one static constructor, so
    /// other parts of RunScenes that need a reset must add it here.
    /// </summary>
    static RunScenes()
    {
        Engine.Engine.RegisterStaticReset(static () => ringSprite = streakSprite = null);
    }

    /// <summary>A ring: the outer 13 % of a circle's radius.</summary>
    private static Sprite RingSprite()
    {
        if (ringSprite is not null) return ringSprite;
        const int size = 256;
        const float inner = 0.87f;
        var t = new Texture2D(size, size) { Name = "Gauge Ring" };
        var px = t.Pixels;
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Measured from the pixel's centre, so the ring is symmetric: x = 0 gives -127.5
                // and x = 255 gives 127.5.
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Two ramps one pixel wide soften the outer edge at 128 and the inner one at
                // 111.36. A distance of 120 gives 1, 127.5 gives 0.5, and anything inside 111.36
                // or beyond 128 gives 0.
                float a = MathX.Clamp01(r - d) * MathX.Clamp01(d - r * inner);
                px[y * size + x] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255f));
            }
        t.Apply();
        return ringSprite = Sprite.Create(t);
    }

    /// <summary>Radial streaks of uneven length and strength, transparent towards the centre.</summary>
    private static Sprite StreakSprite()
    {
        if (streakSprite is not null) return streakSprite;
        const int size = 256, bins = 96;
        var t = new Texture2D(size, size) { Name = "Speed Streaks" };
        var px = t.Pixels;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Scaled to -1..1 across the texture, so r is 1 at the middle of each side and
                // about 1.41 in the corners.
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // The added 1 keeps the value positive, from 48 to 144, so the cast below rounds
                // down and the remainder is a valid bin. An angle just above zero gives 96 and a
                // fraction, which is bin 0.
                float turn = (MathF.Atan2(dy, dx) / (2f * MathF.PI) + 1f) * bins;
                uint h = StreakHash((uint)((int)turn % bins));
                float strength = (h & 0xFF) / 255f;
                // Strength uses the hash's low byte and the start its second byte, so the two vary
                // separately. Streaks begin between 0.42 and 0.77 and reach full strength 0.3
                // further out.
                float begin = 0.42f + ((h >> 8) & 0xFF) / 255f * 0.35f;
                // 1 in the middle of a bin and 0 at its borders, so neighbouring streaks never
                // touch: 96.5 gives 1, 96.25 gives 0.5.
                float across = 1f - MathF.Abs(turn - MathF.Floor(turn) - 0.5f) * 2f;
                float along = MathX.Clamp01((r - begin) / 0.3f);
                // Bins weaker than 0.45 stay empty, which leaves gaps between the streaks. With
                // strength 0.8, halfway along and in the middle of the bin, alpha is 0.8 * 0.25 =
                // 0.2, stored as 51.
                float a = strength < 0.45f ? 0f : strength * along * along * across * across;
                px[y * size + x] = new Color32(255, 255, 255, (byte)MathF.Round(MathX.Clamp01(a) * 255f));
            }
        }
        t.Apply();
        return streakSprite = Sprite.Create(t);
    }

    /// <summary>
    /// Scatters neighbouring bin numbers into unrelated bits, the same on each call, so the pattern
    /// does not change between runs. The multiplications rely on uint wrap-around. Zero maps to
    /// zero, so bin 0 has no streak.
    /// </summary>
    private static uint StreakHash(uint v)
    {
        v ^= v >> 16;
        v *= 0x7feb352d;
        v ^= v >> 15;
        v *= 0x846ca68b;
        v ^= v >> 16;
        return v;
    }
}
