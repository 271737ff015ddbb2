using System.Runtime.InteropServices;

namespace Lanesplit.Engine;

/// <summary>
/// The C library's heap, which the runtime's compiler, the solver's buffers and the store's driver
/// allocate from. It keeps what they free for their next requests, so resident memory keeps the
/// high-water mark of each of its arenas; <see cref="Trim"/> gives the free pages back.
/// </summary>
public static partial class NativeHeap
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>
    /// Gives the free pages of every arena of the C heap back to the system (about a millisecond,
    /// 1-2 MB at a scene change). Where the C library has no such call (not glibc), nothing.
    /// </summary>
    public static void Trim()
    {
        if (unavailable) return;
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            unavailable = true;
        }
    }

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
