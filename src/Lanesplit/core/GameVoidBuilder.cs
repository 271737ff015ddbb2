using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Lanesplit.Core;

/// <summary>
/// The builder of the game's <c>async void</c> methods on a run's end and restart path
/// (<c>[AsyncMethodBuilder(typeof(GameVoidBuilder))]</c>); see <see cref="GameAsync"/>. As with the
/// runtime's builder, an exception that leaves the method is thrown on the context the method
/// started on (the main thread's queue logs it), or on the thread pool without one.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "the compiler calls a builder's members on the instance in the state machine")]
internal struct GameVoidBuilder
{
    private SynchronizationContext? context;
    private Action? moveNext;

    public static GameVoidBuilder Create() => new() { context = SynchronizationContext.Current };

    public readonly void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine => stateMachine.MoveNext();

    public void SetStateMachine(IAsyncStateMachine stateMachine) => moveNext ??= stateMachine.MoveNext;

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine
    {
        awaiter.OnCompleted(moveNext ??= GameAsync.Resume(stateMachine));
    }

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine
    {
        awaiter.UnsafeOnCompleted(moveNext ??= GameAsync.Resume(stateMachine));
    }

    public readonly void SetResult() { }

    public readonly void SetException(Exception exception)
    {
        var thrown = ExceptionDispatchInfo.Capture(exception);
        if (context is not null) context.Post(static s => ((ExceptionDispatchInfo)s!).Throw(), thrown);
        else ThreadPool.QueueUserWorkItem(static s => s.Throw(), thrown, preferLocal: false);
    }
}
