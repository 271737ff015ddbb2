using Lanesplit.Engine;

namespace Lanesplit.Ads;

/// <summary>
/// The banner background's "web view", drawn natively: a rectangle inset from the screen edges by
/// its margins, with a frame, an "AD" label and a cross button. It understands the background page's
/// script calls ("ADTopLeft('Visible');", "CrossBottomLeft('Sides');", "DisableCross();" ...) and
/// sends "CLOSE AD" through its page-message callback when the cross is pressed, as the page does.
/// </summary>
public sealed class BannerBgWebView
{
    /// <summary>Under the test banners (drawn at 30000), over every game canvas.</summary>
    public const int SortOrder = 29990;
    public const float CrossSize = 64f;

    private static readonly Color FrameColor = new(0.05f, 0.05f, 0.07f, 0.85f);
    private static readonly Color LabelColor = new(1f, 0.8f, 0.2f, 1f);
    private static readonly Color CrossColor = new(0.85f, 0.2f, 0.2f, 1f);

    private readonly Action<string> onMessage;
    private readonly Canvas canvas;
    private readonly Image frame;
    private readonly Label adLabel;
    private readonly Button cross;

    public int Left { get; private set; }
    public int Top { get; private set; }
    public int Right { get; private set; }
    public int Bottom { get; private set; }
    public bool Visible { get; private set; }
    public string Url { get; private set; } = "";
    /// <summary>The corner the "AD" label sits in (e.g. "TopLeft"), or null while hidden.</summary>
    public string? LabelCorner { get; private set; }
    /// <summary>The corner of the cross, or null while it is disabled.</summary>
    public string? CrossCorner { get; private set; }
    /// <summary>The latest scripts evaluated, oldest first (at most <see cref="ScriptsKept"/>; sized for
    /// them up front, so a cross shown mid-ride does not grow it).</summary>
    public List<string> Scripts { get; } = new(ScriptsKept);
    public const int ScriptsKept = 16;

    public BannerBgWebView(Transform parent, Action<string> onPageMessage)
    {
        onMessage = onPageMessage;
        canvas = UiFactory.Canvas("Banner Background Canvas", SortOrder, parent: parent);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ConstantScaleFactor = 1f;
        frame = UiFactory.Image(canvas.Transform, "Frame", FrameColor, Vector2.Zero);
        // The frame only decorates: presses go through it to the game (the cross and the banner take their own).
        frame.RaycastTarget = false;
        adLabel = UiFactory.Label(frame.Transform, "AD", "AD", 16f);
        adLabel.Color = LabelColor;
        adLabel.RectTransform.SizeDelta = new Vector2(36f, 22f);
        cross = UiFactory.Button(frame.Transform, "Cross", "X", new Vector2(CrossSize, CrossSize), () => onMessage("CLOSE AD"), 34f);
        cross.GetComponent<Image>()!.Color = CrossColor;
        adLabel.GameObject.SetActive(false);
        cross.GameObject.SetActive(false);
        SetVisibility(false);
    }

    /// <summary>The screen pixels the frame (with its banner and cross) covers, origin top-left; null while hidden.</summary>
    public Rect? CoveredScreenRect => Visible && canvas.IsAlive() ? frame.RectTransform.ScreenRect : null;

    public void SetMargins(int left, int top, int right, int bottom)
    {
        Left = left;
        Top = top;
        Right = right;
        Bottom = bottom;
        // The margins are pixels from each edge of the screen; the frame is what lies between them.
        float w = MathF.Max(0f, Screen.Width - left - right), h = MathF.Max(0f, Screen.Height - top - bottom);
        frame.RectTransform.Place(new Vector2(0f, 1f), new Vector2(left, -top), new Vector2(w, h), new Vector2(0f, 1f));
    }

    public void SetVisibility(bool visible)
    {
        Visible = visible;
        canvas.GameObject.SetActive(visible);
    }

    public void LoadURL(string url) => Url = url ?? "";

    /// <summary>Runs one of the page's script calls; an unknown text is logged and ignored.</summary>
    public void EvaluateJS(string script)
    {
        if (Scripts.Count >= ScriptsKept) Scripts.RemoveAt(0);
        Scripts.Add(script);
        if (script == "DisableCross();")
        {
            CrossCorner = null;
            cross.GameObject.SetActive(false);
            return;
        }
        // Read from a table of every call the page knows (a banner shown or a run resumed mid-ride
        // makes nothing); a line break at the end is allowed, as the page allows it.
        if (script is null || !(Calls.TryGetValue(script, out var call) || script.EndsWith('\n') && Calls.TryGetValue(script[..^1], out call)))
        {
            Log.Warn("Banner background: unknown script \"" + script + "\"");
            return;
        }
        if (call.Label)
        {
            bool on = call.Arg == "Visible";
            LabelCorner = on ? call.Corner : null;
            adLabel.GameObject.SetActive(on);
            // The banner covers the frame's corner on its own side; the label sits in the padding
            // band beside it (under a top banner, over a bottom one).
            if (on) PlaceInCorner(adLabel.RectTransform, call.LabelPlace, new Vector2(36f, 22f), 2f);
            return;
        }
        CrossCorner = call.Corner;
        cross.GameObject.SetActive(true);
        PlaceInCorner(cross.RectTransform, call.Corner, new Vector2(CrossSize, CrossSize), 6f);
    }

    /// <summary>The text of a page call, e.g. ("CrossTopRight", "Sides") → "CrossTopRight('Sides');",
    /// made once for the calls the page knows.</summary>
    public static string Script(string function, string argument)
        => Texts.TryGetValue((function, argument), out var text) ? text : function + "('" + argument + "');";

    /// <summary>A call the page knows: the label's or the cross's, its corner and argument, and where
    /// the label then sits.</summary>
    private readonly record struct ScriptCall(bool Label, string Corner, string Arg, string LabelPlace);

    private static readonly Dictionary<(string, string), string> Texts = new();
    private static readonly Dictionary<string, ScriptCall> Calls = KnownCalls();

    private static Dictionary<string, ScriptCall> KnownCalls()
    {
        var calls = new Dictionary<string, ScriptCall>(StringComparer.Ordinal);
        foreach (var fn in (ReadOnlySpan<string>)["AD", "Cross"])
        {
            foreach (var corner in (ReadOnlySpan<string>)["TopLeft", "TopRight", "BottomLeft", "BottomRight"])
            {
                bool top = corner.StartsWith("Top", StringComparison.Ordinal);
                string place = (top ? "Bottom" : "Top") + corner[(top ? 3 : 6)..];
                foreach (var arg in (ReadOnlySpan<string>)["Visible", "Hidden", "Sides", "Top"])
                {
                    string text = fn + corner + "('" + arg + "');";
                    calls[text] = new ScriptCall(fn == "AD", corner, arg, place);
                    Texts[(fn + corner, arg)] = text;
                }
            }
        }
        return calls;
    }

    private static void PlaceInCorner(RectTransform rt, string corner, Vector2 size, float inset)
    {
        var anchor = corner switch
        {
            "TopLeft" => new Vector2(0f, 1f),
            "TopRight" => new Vector2(1f, 1f),
            "BottomLeft" => new Vector2(0f, 0f),
            _ => new Vector2(1f, 0f),
        };
        var offset = new Vector2(anchor.X < 0.5f ? inset : -inset, anchor.Y < 0.5f ? inset : -inset);
        rt.Place(anchor, offset, size);
    }

    public void Destroy()
    {
        if (canvas.IsAlive()) EngineObject.Destroy(canvas.GameObject);
    }
}
