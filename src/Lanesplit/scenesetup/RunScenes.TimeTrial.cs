using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Modes.Results;
using Lanesplit.Modes.TimeTrial;
using Lanesplit.Ride;
using Lanesplit.Ride.World;

namespace Lanesplit.SceneSetup;

public static partial class RunScenes
{
    private static readonly Color GateColor = new(1f, 0.78f, 0.1f, 1f);
    private static readonly Color GrantColor = new(0.35f, 1f, 0.45f, 1f);

    /// <summary>Height of the checkpoint gate's bar over the road.</summary>
    private const float GateHeight = 6.5f;

    /// <summary>
    /// The time trial's scene content: the checkpoint gate (a trigger across the road that starts at
    /// the bike's spawn line, so the first checkpoint is 1000 m down the road from the start) and, on
    /// the riding interface, the clock with the progress bar, the seconds a checkpoint grants, the
    /// extra-time badge and the clock's and checkpoint's sounds.
    /// </summary>
    internal static void BuildTimeTrial(TimeTrialModeController tt, HR_GamePlayHandler run, Transform spawn)
    {
        // ---- the checkpoint: a root object, so the floating origin moves it with the road ----
        var gate = new GameObject("Checkpoint") { Layer = WorldLayers.Trigger };
        gate.Transform.Position = new Vector3(0f, 0f, spawn.Position.Z);
        var box = gate.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(RoadLayout.BarrierOffset * 2f + 4f, 10f, 8f);
        box.Center = new Vector3(0f, 5f, 0f);
        gate.AddComponent<TimeTrialCheckpointsSpawner>();
        var look = new Material(GateColor, "Checkpoint gate");
        float side = RoadLayout.BarrierOffset + 0.6f;
        GatePart(gate.Transform, "Left Post", new Vector3(0.5f, GateHeight, 0.5f), new Vector3(-side, GateHeight * 0.5f, 0f), look);
        GatePart(gate.Transform, "Right Post", new Vector3(0.5f, GateHeight, 0.5f), new Vector3(side, GateHeight * 0.5f, 0f), look);
        GatePart(gate.Transform, "Banner", new Vector3(side * 2f + 0.5f, 1.2f, 0.3f), new Vector3(0f, GateHeight, 0f), look);
        tt.checkpointTransform = gate.Transform;

        // ---- the clock under the score, with the distance to the checkpoint as a bar ----
        var root = run.gameplayCanvas?.Transform;
        if (root is null)
        {
            Log.Warn("RunScenes: the time trial has no riding interface; its clock is not shown");
            return;
        }
        var panel = Panel(root, "Time Trial Panel", new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(360f, 128f), new Vector2(0.5f, 1f));
        CaptionText(panel, "TIME LEFT", new Vector2(0f, -6f), 360f);
        tt.timeLeft = Text(panel, "Time Left", "0.0", 54f, new Vector2(0.5f, 1f), new Vector2(0f, -32f), new Vector2(340f, 60f), TextAnchor.MiddleCenter);
        tt.timeLeft.Color = Color.White;
        var bar = UiFactory.Slider(panel, "Checkpoint Distance", 0f, TimeTrialCheckpointsSpawner.Spacing, 0f, new Vector2(320f, 12f));
        bar.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(320f, 12f));
        bar.Interactable = false;
        tt.distanceSlider = bar;

        var effect = new GameObject("Checkpoint Effect", root);
        effect.AddComponent<RectTransform>();
        var grant = Text(effect.Transform, "Granted", "", 90f, new Vector2(0.5f, 0.5f), new Vector2(0f, 160f), new Vector2(500f, 120f), TextAnchor.MiddleCenter);
        grant.Color = GrantColor;
        effect.AddComponent<HideAfterSeconds>().seconds = 1.5f;
        effect.SetActive(false);
        tt.checkpointCollectionEffect = effect;

        var extra = Badge(root, "Extra Time", null, new Vector2(0.5f, 1f), new Vector2(250f, -170f), new Vector2(130f, 52f), GrantColor, 0f);
        tt.ExtraTimerText = Text(extra.Transform, "Text", "", 28f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130f, 52f), TextAnchor.MiddleCenter);
        extra.SetActive(false);
        tt.ExtraTimer = extra;

        var clock = panel.GameObject.AddComponent<AudioSource>();
        clock.Clip = SynthClips.Tick();
        clock.Loop = true;
        clock.PlayOnEnable = false;
        tt.clockAudioSource = clock;
        var chime = panel.GameObject.AddComponent<AudioSource>();
        chime.Clip = AudioClips.Get("Chime") ?? SynthClips.Chime();
        chime.PlayOnEnable = false;
        tt.checkpointAudioSource = chime;
    }

    private static void GatePart(Transform gate, string name, Vector3 size, Vector3 at, Material look)
    {
        var part = new GameObject(name, gate);
        part.Transform.LocalPosition = at;
        var r = part.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(size);
        r.SharedMaterial = look;
    }
}
