using Lanesplit.Engine;

namespace Brastin;

/// <summary>
/// One reference being downloaded and loaded. Its owner steps it (<see cref="Step"/> returns whether
/// it wants another step); it keeps its own progress, outcome, error and events, so several
/// routines side by side never mix up their results.
/// </summary>
public sealed class DownloadRoutine : IEnumerator
{
    private readonly Func<AsyncHandle?> start;
    private readonly Action<DownloadRoutine> onSuccess;
    private readonly Action<DownloadRoutine> onFailure;
    private bool started;

    internal DownloadRoutine(AssetReferenceSO reference, int assetCount, Func<AsyncHandle?> start, Action<DownloadRoutine> onSuccess, Action<DownloadRoutine> onFailure, Action? postLoadingAction, Action? downloadErrorAction)
    {
        Reference = reference;
        AssetCount = Math.Max(1, assetCount);
        this.start = start;
        this.onSuccess = onSuccess;
        this.onFailure = onFailure;
        PostLoadingAction = postLoadingAction;
        DownloadErrorAction = downloadErrorAction;
    }

    public AssetReferenceSO Reference { get; }
    /// <summary>Routines sharing the progress bar; this one's share of it is 1 / AssetCount.</summary>
    public int AssetCount { get; }
    public Action? PostLoadingAction { get; }
    public Action? DownloadErrorAction { get; }
    public AsyncHandle? Operation { get; private set; }
    public DownloadOutcome Outcome { get; private set; }
    /// <summary>Why it failed, or null.</summary>
    public string? Error { get; private set; }
    public bool IsDone => Outcome != DownloadOutcome.Running;

    /// <summary>This routine's share of the progress bar: up to 1 / <see cref="AssetCount"/>, reached
    /// only on success.</summary>
    public float Progress => Outcome == DownloadOutcome.Succeeded ? 1f / AssetCount
        : Operation is { } op ? Math.Min(op.PercentComplete, 0.99f) / AssetCount : 0f;

    /// <summary>Advances the routine; false once it has ended.</summary>
    public bool Step()
    {
        if (IsDone) return false;
        if (!started)
        {
            started = true;
            if (App.Reachability == NetworkReachability.NotReachable)
            {
                Fail("there is no internet connection");
                return false;
            }
            bool loaded = Reference.objectReference is not null;
            if (!loaded && (Reference.assetReference is null || !Reference.assetReference.RuntimeKeyIsValid()))
            {
                Fail("the reference has no GUID");
                return false;
            }
            Operation = start();
            if (Operation is null)
            {
                // Nothing to fetch: the object is there already.
                Succeed();
                return false;
            }
        }
        var h = Operation!;
        if (!h.IsDone) return true;
        Finish(h);
        return false;
    }

    /// <summary>Ends the routine from its operation's outcome (also the operation's completion listener).</summary>
    internal void Finish(AsyncHandle h)
    {
        if (IsDone) return;
        if (h.Status == AsyncStatus.Succeeded) Succeed();
        else Fail(AddressableManagerShared.GetDownloadError(h) ?? "the load failed");
    }

    private void Succeed()
    {
        Outcome = DownloadOutcome.Succeeded;
        onSuccess(this);
        Invoke(PostLoadingAction);
    }

    private void Fail(string why)
    {
        Outcome = DownloadOutcome.Failed;
        Error = why;
        Log.Warn($"Download of {Reference} failed: {why}");
        onFailure(this);
        Invoke(DownloadErrorAction);
    }

    private static void Invoke(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    // A routine can be run by the engine's scheduler as well.
    bool IEnumerator.MoveNext() => Step();
    object? IEnumerator.Current => null;
    void IEnumerator.Reset() { }
}
