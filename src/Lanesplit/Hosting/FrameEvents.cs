using System.Diagnostics.Tracing;

namespace Lanesplit.Hosting;

/// <summary>
/// Marks each measured frame in a trace (event source "Lanesplit-Frames"), so a trace of the
/// runtime's allocation events can be cut down to the steady riding frames that allocated:
/// <c>dotnet-trace collect --providers Lanesplit-Frames,Microsoft-Windows-DotNETRuntime:0x200001:5 -- ...</c>.
/// Costs nothing while no trace listens.
/// </summary>
[EventSource(Name = "Lanesplit-Frames")]
public sealed class FrameEvents : EventSource
{
    public static readonly FrameEvents Log = new();

    /// <summary>Milliseconds waited before each frame that follows a steady one while a trace listens.</summary>
    public const int SteadyPaceMs = 11;

    private FrameEvents() { }

    [Event(1, Level = EventLevel.Informational)]
    public void FrameBegin(int frame) => WriteEvent(1, frame);

    /// <param name="steady">1 when the frame counted as steady riding, else 0.</param>
    /// <param name="bytes">Bytes allocated in the frame, every thread counted.</param>
    [Event(2, Level = EventLevel.Informational)]
    public void FrameEnd(long frame, long steady, long bytes) => WriteEvent(2, frame, steady, bytes);
}
