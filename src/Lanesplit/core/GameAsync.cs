using System.Runtime.CompilerServices;

namespace Lanesplit.Core;

/// <summary>
/// What the game's own async builders (<see cref="GameTaskBuilder"/>, <see cref="GameResultBuilder{T}"/>,
/// <see cref="GameVoidBuilder"/>) share: moving a state machine to the heap at its first wait and
/// the action that resumes it.
/// </summary>
/// <remarks>
/// The runtime's builders are generic over each method's state machine, and as the runtime's
/// code they cannot be precompiled for the game's state machines: every async method compiled
/// a dozen of their methods the first time it waited (some 130 at a run's first level end and
/// restart, paid in those frames). These builders are the game's own code, precompiled with it.
/// A wait is continued as the runtime's builder continues it: through the awaiter's own
/// completion, on the context it was awaited on (the main thread's queue).
/// </remarks>
internal static class GameAsync
{
    /// <summary>Tells <paramref name="box"/> (a release build's struct state machine, boxed by the
    /// call; a debug build's class is its own box) where it lives and returns the action that moves
    /// it on. Kept out of the builders' generic members, which are compiled for each method.</summary>
    public static Action Resume(IAsyncStateMachine box)
    {
        box.SetStateMachine(box);
        return box.MoveNext;
    }

    /// <summary>Ends <paramref name="source"/> with <paramref name="e"/>: cancelled for a
    /// cancellation, as the runtime's builder ends a task, faulted otherwise.</summary>
    public static void Fail(TaskCompletionSource source, Exception e)
    {
        if (e is OperationCanceledException oce) source.TrySetCanceled(oce.CancellationToken);
        else source.TrySetException(e);
    }

    /// <inheritdoc cref="Fail(TaskCompletionSource, Exception)"/>
    public static void Fail<T>(TaskCompletionSource<T> source, Exception e)
    {
        if (e is OperationCanceledException oce) source.TrySetCanceled(oce.CancellationToken);
        else source.TrySetException(e);
    }
}
