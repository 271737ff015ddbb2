using System.Runtime.CompilerServices;

namespace Lanesplit.Core;

/// <summary>
/// The builder of the game's <see cref="Task"/> methods on a run's end and restart path
/// (<c>[AsyncMethodBuilder(typeof(GameTaskBuilder))]</c>); see <see cref="GameAsync"/>. A method
/// that finishes without waiting returns a finished task.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "the compiler calls a builder's members on the instance in the state machine")]
internal struct GameTaskBuilder
{
    private TaskCompletionSource? source;
    private Action? moveNext;
    private Exception? failed;

    public static GameTaskBuilder Create() => default;

    public readonly Task Task => source?.Task ?? (failed is null ? Task.CompletedTask : FailedTask(failed));

    public readonly void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine => stateMachine.MoveNext();

    public void SetStateMachine(IAsyncStateMachine stateMachine) => moveNext ??= stateMachine.MoveNext;

    // The source is made before the state machine is boxed, so the box's copy of this builder holds it too.
    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine
    {
        source ??= new TaskCompletionSource();
        awaiter.OnCompleted(moveNext ??= GameAsync.Resume(stateMachine));
    }

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine
    {
        source ??= new TaskCompletionSource();
        awaiter.UnsafeOnCompleted(moveNext ??= GameAsync.Resume(stateMachine));
    }

    public readonly void SetResult() => source?.TrySetResult();

    public void SetException(Exception exception)
    {
        if (source is null) failed = exception;
        else GameAsync.Fail(source, exception);
    }

    private static Task FailedTask(Exception e)
    {
        var t = new TaskCompletionSource();
        GameAsync.Fail(t, e);
        return t.Task;
    }
}
