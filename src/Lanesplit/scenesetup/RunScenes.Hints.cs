using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.Controls;
using Lanesplit.Ride.Hints;

namespace Lanesplit.SceneSetup;

public static partial class RunScenes
{
    private static readonly Color HintDim = new(0f, 0f, 0f, 0.62f);
    private static readonly Color HintAccent = new(1f, 0.82f, 0.2f, 1f);

    /// <summary>The tutorial hints of the first runs, over everything but the panels.</summary>
    private static void BuildHints(BikeTouchControls controls, Transform overlay, HR_GamePlayHandler run)
    {
        var root = UiFactory.Rect(overlay, "Hints", Vector2.Zero).Stretch();
        // Under the revive offer and the pause and end panels built after it: a hint that is up
        // when the bike crashes or the player pauses must not cover their buttons.
        var revive = overlay.Find("Revive");
        if (revive is not null) root.Transform.SetSiblingIndex(revive.GetSiblingIndex());

        var hints = root.GameObject.AddComponent<OnBoardGamePlay>();
        // The controls' own group is opaque from the start; the riding interface's group is what
        // fades in when the race starts, so the hints wait for that one.
        hints.bikeControlCG = run.gameplayCanvas?.GetComponent<CanvasGroup>();
        var dim = UiFactory.Image(root.Transform, "Hint Dim", HintDim, Vector2.Zero);
        dim.RectTransform.Stretch();
        dim.GameObject.SetActive(false);
        hints.blockRaycast = dim;
        hints.onBoardTop = UiFactory.Rect(root.Transform, "Hint Top", Vector2.Zero).Stretch().Transform;

        var data = new OnBoardGamePlay.OnBoardData[OnBoardGamePlay.ComboHint + 1];
        for (int i = 0; i < data.Length; i++) data[i] = new OnBoardGamePlay.OnBoardData();
        data[OnBoardGamePlay.FirstButtonHint] = ButtonHint(root.Transform, controls.NOSButton, "NOS Hint", "NOS",
            "Hold NOS or Shift for a burst of speed");
        data[OnBoardGamePlay.SecondButtonHint] = ButtonHint(root.Transform, controls.wheelieButton, "Wheelie Hint", "WHEELIE",
            "Hold WHEELIE or Space to ride on the back wheel");
        data[OnBoardGamePlay.HighSpeedHint] = PanelHint(root.Transform, hints, "High Speed Hint", "HIGH SPEED!",
            "The faster you ride, the faster your score climbs. Keep the speed up and weave through the traffic!");
        data[OnBoardGamePlay.ComboHint] = PanelHint(root.Transform, hints, "Combo Hint", "COMBO!",
            "Near misses in a row build a combo, and each one scores more than the last. Pass close again within "
            + RideTuning.ComboWindowSeconds.ToString("0", CultureInfo.InvariantCulture) + "\u00A0seconds to keep it going!");
        hints.onBoardData = data;
    }

    /// <summary>A hint that points at a control button: an arrow over the button and a box above it
    /// naming the button and its key. The button itself is lifted above the dim while it shows.</summary>
    private static OnBoardGamePlay.OnBoardData ButtonHint(Transform root, BikeTouchButton? button, string name, string title, string body)
    {
        var overlayRect = UiFactory.Rect(root, name, Vector2.Zero).Stretch();
        var callout = overlayRect.GameObject.AddComponent<HintCallout>();
        var pointer = Text(overlayRect.Transform, "Pointer", "\u25BC", 56f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90f, 64f), TextAnchor.LowerCenter);
        pointer.RectTransform.Pivot = new Vector2(0.5f, 0f);
        pointer.Color = HintAccent;
        var box = UiFactory.Image(overlayRect.Transform, "Box", UiFactory.PanelColor, Vector2.Zero, UiFactory.RoundedSprite());
        box.Type = ImageType.Sliced;
        box.RaycastTarget = false;
        box.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 132f), new Vector2(0.5f, 0f));
        var heading = Text(box.Transform, "Title", title, 40f, new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(600f, 52f), TextAnchor.MiddleCenter);
        heading.Color = HintAccent;
        var text = Text(box.Transform, "Text", body, 30f, new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(600f, 56f), TextAnchor.MiddleCenter);
        FitText(text, 30f);
        callout.target = button?.GetComponent<RectTransform>();
        callout.pointer = pointer.RectTransform;
        callout.box = box.RectTransform;
        overlayRect.GameObject.SetActive(false);
        return new OnBoardGamePlay.OnBoardData
        {
            target = button?.Transform,
            targetBtn = button?.Button,
            targetOnBoardUI = overlayRect.GameObject,
        };
    }

    /// <summary>A hint that pauses the run: a panel in the middle with a button (or Enter / Space) to ride on.</summary>
    private static OnBoardGamePlay.OnBoardData PanelHint(Transform root, OnBoardGamePlay hints, string name, string title, string body)
    {
        var overlayRect = UiFactory.Rect(root, name, Vector2.Zero).Stretch();
        var size = new Vector2(860f, 400f);
        var panel = UiFactory.Image(overlayRect.Transform, "Panel", UiFactory.PanelColor, size, UiFactory.RoundedSprite());
        panel.Type = ImageType.Sliced;
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), size);
        var heading = Text(panel.Transform, "Title", title, 64f, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(800f, 84f), TextAnchor.MiddleCenter);
        heading.Color = HintAccent;
        var text = Text(panel.Transform, "Text", body, 34f, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(780f, 140f), TextAnchor.MiddleCenter);
        FitText(text, 34f);
        var ok = UiFactory.Button(panel.Transform, "Got It Button", "GOT IT  (Enter)", new Vector2(380f, 88f), hints.HideAllOnBoard, 34f);
        ok.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(380f, 88f));
        overlayRect.GameObject.SetActive(false);
        return new OnBoardGamePlay.OnBoardData { targetOnBoardUI = overlayRect.GameObject };
    }

    private static void FitText(Label label, float size)
    {
        label.WordWrap = true;
        label.AutoSize = true;
        label.MaxSize = size;
        label.MinSize = size * 0.6f;
    }
}
