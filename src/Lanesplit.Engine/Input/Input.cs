namespace Lanesplit.Engine;

/// <summary>Keyboard, pointer, axes and tilt for game code. (Filled in with the input sources.)</summary>
public static partial class Input
{
    internal static void BeginFrame() { }
}
