using System.Runtime.InteropServices;

namespace Lanesplit.Engine.Desktop;

/// <summary>
/// Mouse button presses and releases as SDL sees them, in order. MonoGame's mouse state is read at the
/// moment of the call, so a click whose press and release both arrive between two frames never shows
/// in it; this watches SDL's event queue (an event watch on the SDL library MonoGame already loaded)
/// and keeps each press and release until the input source takes them.
/// Buttons are the engine's: 0 left, 1 right, 2 middle. The watch lasts for the process (MonoGame
/// runs one game per process), so SDL never calls a collected delegate.
/// </summary>
internal sealed class SdlPointerButtons
{
    private const uint MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    private const int ButtonOffset = 16, StateOffset = 17;
    private const int MaxQueued = 64;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddWatch(IntPtr filter, IntPtr userData);

    private static readonly Lock startGate = new();
    private static SdlPointerButtons? started;
    private static string? failure;

    private readonly EventFilter filter; // kept alive while SDL holds the pointer
    private readonly Lock gate = new();
    private readonly (int Button, bool Down)[] queue = new (int, bool)[MaxQueued];
    private int count;

    private SdlPointerButtons(AddWatch add)
    {
        filter = OnEvent;
        add(Marshal.GetFunctionPointerForDelegate(filter), IntPtr.Zero);
    }

    /// <summary>The process's watch, started on first use; null (with the reason) when the SDL
    /// library or its event watch is not found.</summary>
    public static SdlPointerButtons? TryStart(out string why)
    {
        lock (startGate)
        {
            if (started is null && failure is null) started = Start(out failure);
            why = failure ?? "";
            return started;
        }
    }

    private static SdlPointerButtons? Start(out string? why)
    {
        if (!SdlLibrary.TryGetExport("SDL_AddEventWatch", out var add, out var reason))
        {
            why = reason;
            return null;
        }
        why = null;
        return new SdlPointerButtons(Marshal.GetDelegateForFunctionPointer<AddWatch>(add));
    }

    /// <summary>Adds the presses and releases seen since the last call to the sample, oldest first
    /// (or forgets them when <paramref name="keep"/> is false: the window is not focused).</summary>
    public void Drain(InputSample sample, bool keep)
    {
        lock (gate)
        {
            if (keep)
                for (int i = 0; i < count; i++) sample.AddButtonEvent(queue[i].Button, queue[i].Down);
            count = 0;
        }
    }

    private int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        try
        {
            uint type = (uint)Marshal.ReadInt32(sdlEvent);
            if (type is not (MouseButtonDown or MouseButtonUp)) return 1;
            int button = Marshal.ReadByte(sdlEvent, ButtonOffset) switch
            {
                1 => 0, // left
                3 => 1, // right
                2 => 2, // middle
                _ => -1,
            };
            if (button < 0) return 1;
            bool down = Marshal.ReadByte(sdlEvent, StateOffset) != 0;
            lock (gate)
            {
                if (count < MaxQueued) queue[count++] = (button, down);
            }
        }
        catch (Exception)
        {
            // Never let an exception cross into SDL; the polled state still counts.
        }
        return 1;
    }
}
