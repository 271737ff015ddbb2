using System.Runtime.InteropServices;

namespace Lanesplit.Engine;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>The screen (the window on desktop). Orientation and sleep timeout are recorded only.</summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
    public const float DefaultDpi = 160f;

    private static ScreenOrientation orientation = ScreenOrientation.LandscapeLeft;
    private static int sleepTimeout = SystemSetting;
    private static bool fullScreen;
    private static float reportedDpi;

    static Screen()
    {
        Engine.RegisterStaticReset(static () =>
        {
            orientation = ScreenOrientation.LandscapeLeft;
            sleepTimeout = SystemSetting;
            fullScreen = false;
            reportedDpi = 0f;
        });
    }

    /// <summary>Pixels, from the backend (1280 without an engine).</summary>
    public static int Width => Engine.Current?.Backend.ScreenWidth ?? 1280;
    public static int Height => Engine.Current?.Backend.ScreenHeight ?? 720;

    /// <summary>Dots per inch; 160 when the device does not report it.</summary>
    public static float Dpi => reportedDpi > 0f ? reportedDpi : DefaultDpi;

    /// <summary>What the backend reports as the DPI (0 when unknown).</summary>
    public static float ReportedDpi
    {
        get => reportedDpi;
        set => reportedDpi = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public static ScreenOrientation Orientation
    {
        get => orientation;
        set => orientation = value;
    }

    /// <summary>Seconds before the screen dims, <see cref="NeverSleep"/> or <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout
    {
        get => sleepTimeout;
        set => sleepTimeout = value;
    }

    /// <summary>Whether the window fills the screen (the window host applies it).</summary>
    public static bool FullScreen
    {
        get => fullScreen;
        set => fullScreen = value;
    }
}
