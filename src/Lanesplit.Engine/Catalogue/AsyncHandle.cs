namespace Lanesplit.Engine;

/// <summary>Bytes of a catalogue operation: what it had to fetch and what has arrived so far.</summary>
public readonly struct DownloadStatus
{
    public DownloadStatus(long totalBytes, long downloadedBytes, bool isDone, bool succeeded)
    {
        TotalBytes = totalBytes;
        DownloadedBytes = downloadedBytes;
        IsDone = isDone;
        Succeeded = succeeded;
    }

    /// <summary>Bytes the operation had to fetch (0 when everything was in the cache).</summary>
    public long TotalBytes { get; }
    public long DownloadedBytes { get; }
    public bool IsDone { get; }
    private bool Succeeded { get; }

    /// <summary>0..1; reaches 1 only when the operation succeeded.</summary>
    public float Percent
    {
        get
        {
            if (Succeeded) return 1f;
            if (TotalBytes <= 0) return 0f;
            return Math.Min((float)((double)DownloadedBytes / TotalBytes), AsyncHandle.MaxPercentBeforeSuccess);
        }
    }

    public override string ToString() => $"{DownloadedBytes}/{TotalBytes} bytes{(IsDone ? " (done)" : "")}";
}

/// <summary>
/// A catalogue operation in flight or finished. Work runs off the main thread; the result, the
/// status, the <see cref="Completed"/> event and the <see cref="Task"/> are set on the main thread
/// at the start of a frame. A routine can <c>yield return</c> a handle to wait for it.
/// A failed operation never throws at the caller: read <see cref="Status"/> and
/// <see cref="OperationException"/>.
/// </summary>
public class AsyncHandle : IYieldInstruction
{
    /// <summary>Progress shown while an operation has not succeeded yet (a failure never shows 100%).</summary>
    internal const float MaxPercentBeforeSuccess = 0.99f;

    private readonly Engine? engine;
    private readonly TaskCompletionSource<object?> tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<AsyncHandle>? completedTypeless;
    private Task<object?>? work;
    private Func<object?, object?>? mainThreadStep;
    private volatile bool done;
    private bool valid = true;
    private bool resultReleased;
    private long frozenDownloaded = -1;

    // Progress: the downloads this operation waits for (set from a worker thread).
    private volatile DownloadJob[] jobs = [];
    private long totalBytes;

    /// <summary>Drops what the result holds (reference counts, instances); runs once, on the main thread.</summary>
    internal Action<AsyncHandle>? releaseResult;
    internal bool autoRelease;

    internal AsyncHandle(string debugName)
    {
        DebugName = debugName;
        engine = Engine.Current;
    }

    /// <summary>What the operation does ("Load bike_04", "Download bikes").</summary>
    public string DebugName { get; }

    public AsyncStatus Status { get; private set; }
    public bool IsDone => done;

    /// <summary>Why the operation failed (its inner chain holds the cause), or null.</summary>
    public Exception? OperationException { get; private set; }

    /// <summary>The result as an object (null until done or when it failed).</summary>
    public object? ResultObject { get; private set; }

    /// <summary>0..1, never decreasing while the operation runs; 1 only after it succeeded.</summary>
    public float PercentComplete => GetDownloadStatus().Percent;

    public DownloadStatus GetDownloadStatus()
    {
        long total = Interlocked.Read(ref totalBytes);
        long got = frozenDownloaded >= 0 ? frozenDownloaded : SumJobs();
        return new DownloadStatus(total, Math.Min(got, total), done, done && Status == AsyncStatus.Succeeded);
    }

    internal void SetJobs(DownloadJob[] list, long total)
    {
        jobs = list;
        Interlocked.Exchange(ref totalBytes, total);
    }

    private long SumJobs()
    {
        long sum = 0;
        var js = jobs;
        for (int i = 0; i < js.Length; i++) sum += js[i].Transferred;
        return sum;
    }

    /// <summary>False once the handle was released.</summary>
    public bool IsValid() => valid;

    bool IYieldInstruction.KeepWaiting => !done;

    /// <summary>Runs on the main thread when the operation finishes; added after that, it runs at once.</summary>
    public event Action<AsyncHandle>? Completed
    {
        add
        {
            if (value is null) return;
            if (done) { SafeInvoke(value); return; }
            completedTypeless += value;
        }
        remove => completedTypeless -= value;
    }

    /// <summary>Completes on the main thread with the result (null on failure); never faults.</summary>
    public Task<object?> Task => tcs.Task;

    /// <summary>
    /// Blocks until the operation is finished. On the main thread the finishing step runs here, so
    /// it does not wait for the next frame.
    /// </summary>
    public void WaitForCompletion()
    {
        if (done) return;
        var w = work;
        if (w is null) return;
        var timeout = TimeSpan.FromSeconds(Math.Max(1, CatalogueSettings.WaitTimeoutSeconds));
        bool onMain = engine is null || (Engine.Current == engine && Environment.CurrentManagedThreadId == engine.MainThreadId);
        if (onMain)
        {
            try { w.Wait(timeout); } catch (AggregateException) { /* the failure is reported by Finish */ }
            if (!w.IsCompleted)
            {
                Log.Error($"Catalogue: '{DebugName}' did not finish within {timeout.TotalSeconds:0} s");
                return;
            }
            Finish();
        }
        else if (!tcs.Task.Wait(timeout))
        {
            Log.Error($"Catalogue: '{DebugName}' did not finish within {timeout.TotalSeconds:0} s");
        }
    }

    public override string ToString() => $"{DebugName} [{(done ? Status.ToString() : "running")}]";

    // ---- driving the operation (catalogue internals) ----

    /// <summary>Starts waiting for background work; <paramref name="step"/> turns its payload into the
    /// result on the main thread.</summary>
    internal void Run(Task<object?> background, Func<object?, object?>? step)
    {
        work = background;
        mainThreadStep = step;
        BackgroundWork.Begin();
        background.ContinueWith(static (_, s) => ((AsyncHandle)s!).PostFinish(), this,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void PostFinish()
    {
        try
        {
            if (engine is null) { Finish(); return; }
            if (Engine.Current != engine) return; // the engine is gone: nobody is left to tell
            engine.Post(Finish);
        }
        finally { BackgroundWork.End(); }
    }

    private void Finish()
    {
        if (done || work is null) return;
        var w = work;
        object? result = null;
        Exception? error = null;
        if (w.IsFaulted) error = Unwrap(w.Exception!);
        else if (w.IsCanceled) error = new CatalogueException($"{DebugName} was cancelled");
        else
        {
            try { result = mainThreadStep is null ? w.Result : mainThreadStep(w.Result); }
            catch (Exception e) { error = e; }
        }
        Complete(result, error);
    }

    private static Exception Unwrap(AggregateException ag) => ag.InnerExceptions.Count == 1 ? ag.InnerExceptions[0] : ag;

    /// <summary>Sets the outcome and tells the listeners (main thread).</summary>
    internal void Complete(object? result, Exception? error)
    {
        if (done) return;
        frozenDownloaded = SumJobs();
        if (error is null)
        {
            ResultObject = result;
            Status = AsyncStatus.Succeeded;
            frozenDownloaded = Interlocked.Read(ref totalBytes);
        }
        else
        {
            Status = AsyncStatus.Failed;
            OperationException = new CatalogueException($"{DebugName} failed: {error.Message}", error);
            Log.Error($"Catalogue: {OperationException.Message}");
        }
        done = true;
        if (!valid) ReleaseResult();

        var typeless = completedTypeless;
        completedTypeless = null;
        if (typeless is not null)
            foreach (var d in typeless.GetInvocationList()) SafeInvoke((Action<AsyncHandle>)d);
        InvokeTyped();
        tcs.TrySetResult(Status == AsyncStatus.Succeeded ? ResultObject : null);
        CompleteTypedTask();
        if (autoRelease && valid) Catalogue.Release(this);
    }

    internal void SafeInvoke(Action<AsyncHandle> d)
    {
        try { d(this); }
        catch (Exception e) { ReportCallbackError(e); }
    }

    internal void ReportCallbackError(Exception e)
    {
        var eng = Engine.Current;
        if (eng is not null) eng.ReportException(e, null, $"catalogue Completed of '{DebugName}'");
        else Log.Exception(e);
    }

    private protected virtual void InvokeTyped() { }
    private protected virtual void CompleteTypedTask() { }

    /// <summary>Marks the handle released; the result is dropped now or, if still running, when it finishes.</summary>
    internal bool Invalidate()
    {
        if (!valid) return false;
        valid = false;
        if (done) ReleaseResult();
        return true;
    }

    private void ReleaseResult()
    {
        if (resultReleased) return;
        resultReleased = true;
        try { releaseResult?.Invoke(this); }
        catch (Exception e) { Log.Error($"Catalogue: releasing '{DebugName}' failed: {e.Message}"); }
    }
}

/// <summary>A catalogue operation with a typed result.</summary>
public sealed class AsyncHandle<T> : AsyncHandle
{
    private Action<AsyncHandle<T>>? completed;
    private TaskCompletionSource<T?>? typedTcs;

    internal AsyncHandle(string debugName) : base(debugName) { }

    /// <summary>The result once succeeded; default while running or after a failure.</summary>
    public T? Result => ResultObject is T t ? t : default;

    /// <summary>Runs on the main thread when the operation finishes; added after that, it runs at once.</summary>
    public new event Action<AsyncHandle<T>>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) { SafeInvoke(_ => value(this)); return; }
            completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Completes on the main thread with the result (default on failure); never faults.</summary>
    public new Task<T?> Task
    {
        get
        {
            if (typedTcs is null)
            {
                typedTcs = new TaskCompletionSource<T?>(TaskCreationOptions.RunContinuationsAsynchronously);
                if (IsDone) CompleteTypedTask();
            }
            return typedTcs.Task;
        }
    }

    /// <summary>Blocks until finished and returns the result (default on failure).</summary>
    public new T? WaitForCompletion()
    {
        base.WaitForCompletion();
        return Result;
    }

    private protected override void InvokeTyped()
    {
        var c = completed;
        completed = null;
        if (c is null) return;
        foreach (var d in c.GetInvocationList())
        {
            var a = (Action<AsyncHandle<T>>)d;
            try { a(this); }
            catch (Exception e) { ReportCallbackError(e); }
        }
    }

    private protected override void CompleteTypedTask() => typedTcs?.TrySetResult(Status == AsyncStatus.Succeeded ? Result : default);
}
