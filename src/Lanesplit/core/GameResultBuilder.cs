using System.Runtime.CompilerServices;

namespace Lanesplit.Core;

/// <summary>
/// The builder of the game's <see cref="Task{TResult}"/> methods on a run's end and restart path
/// (<c>[AsyncMethodBuilder(typeof(GameResultBuilder&lt;&gt;))]</c>); see <see cref="GameAsync"/>.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "the compiler calls a builder's members on the instance in the state machine")]
internal struct GameResultBuilder<T>
{
    private TaskCompletionSource<T>? source;
    private Action? moveNext;
    private Task<T>? finished;

    public static GameResultBuilder<T> Create() => default;

    public Task<T> Task => source?.Task ?? finished ?? throw new InvalidOperationException("the method has neither finished nor waited");

    public readonly void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine => stateMachine.MoveNext();

    public void SetStateMachine(IAsyncStateMachine stateMachine) => moveNext ??= stateMachine.MoveNext;

    // The source is made before the state machine is boxed, so the box's copy of this builder holds it too.
    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine
    {
        source ??= new TaskCompletionSource<T>();
        awaiter.OnCompleted(moveNext ??= GameAsync.Resume(stateMachine));
    }

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine
    {
        source ??= new TaskCompletionSource<T>();
        awaiter.UnsafeOnCompleted(moveNext ??= GameAsync.Resume(stateMachine));
    }

    public void SetResult(T result)
    {
        if (source is null) finished = System.Threading.Tasks.Task.FromResult(result);
        else source.TrySetResult(result);
    }

    public void SetException(Exception exception)
    {
        var failing = source ?? new TaskCompletionSource<T>();
        GameAsync.Fail(failing, exception);
        if (source is null) finished = failing.Task;
    }
}
