using System.Runtime.InteropServices;

namespace Lanesplit.Engine;

/// <summary>The rendering quality level, 0 (low) .. 2 (high).</summary>
public static class Quality
{
    public const int MaxLevel = 2;
    private static readonly string[] names = { "Low", "Medium", "High" };
    private static int level = MaxLevel;

    static Quality()
    {
        Engine.RegisterStaticReset(static () => { level = MaxLevel; Changed = null; ScaleOverride = null; });
    }

    public static IReadOnlyList<string> Names => names;

    /// <summary>Clamped to 0..2 when set.</summary>
    public static int Level
    {
        get => level;
        set
        {
            int v = Math.Clamp(value, 0, MaxLevel);
            if (v == level) return;
            level = v;
            Changed?.Invoke(v);
        }
    }

    public static event Action<int>? Changed;

    // ---- what each level draws (the renderer, the particles and the scenery read these) ----

    /// <summary>Share of each camera's far clip that is drawn.</summary>
    public static float DrawDistanceScale => level switch { 0 => 0.35f, 1 => 0.8f, _ => 1f };

    /// <summary>Shadows under bikes, riders and cars.</summary>
    public static bool Shadows => level >= 1;

    /// <summary>Share of each particle emitter's rate and count that is emitted.</summary>
    public static float ParticleDensity => level switch { 0 => 0.25f, 1 => 0.7f, _ => 1f };

    /// <summary>Screen effects after the scene (motion blur and the like).</summary>
    public static bool PostEffects => level >= 2;

    /// <summary>Share of optional scenery (props marked as detail) that is shown.</summary>
    public static float SceneryDensity => level switch { 0 => 0.25f, 1 => 0.75f, _ => 1f };

    /// <summary>Share of the window's width and height at which screen cameras draw the scene; the
    /// picture is then stretched to the window (the UI is always drawn at the window's size). Every
    /// level draws at full size: on the desktop's software renderer the extra pass of a smaller
    /// picture cost more than the pixels it saved (measured 7.6–15 ms a frame at 0.65 against
    /// 5.7–10.3 ms at full size, quality 0 in rain at night; measured again on the clear day road at
    /// quality 0: 63–69 ms of processor time a frame at 0.5 and 77–87 ms at 0.7 against 55–58 ms at
    /// full size, since drawing the picture into a texture makes the software renderer finish the
    /// scene before the frame can go on). <see cref="ScaleOverride"/> sets a scale for a renderer
    /// where it pays.</summary>
    public static float RenderScale => ScaleOverride is { } s ? Math.Clamp(s, 0.25f, 1f) : 1f;

    /// <summary>A render scale for every level (null: full size).</summary>
    public static float? ScaleOverride { get; set; }

    /// <summary>Shader warm-up: nothing to do with the built-in effects.</summary>
    public static void WarmupAllShaders() { }
}
