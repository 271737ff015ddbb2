using Lanesplit.Engine;

namespace Brastin;

/// <summary>A catalogue reference paired with the object loaded from it (set once it is loaded).</summary>
public sealed class AssetReferenceSO
{
    public AssetReferenceSO(AssetReference assetReference, object? objectReference)
    {
        this.assetReference = assetReference;
        this.objectReference = objectReference;
    }

    public AssetReference assetReference;
    public object? objectReference;

    public AssetReference Reference { get => assetReference; set => assetReference = value; }
    public object? Object { get => objectReference; set => objectReference = value; }

    /// <summary>The reference's catalogue GUID or key (empty when unset).</summary>
    public string Guid => assetReference?.AssetGUID ?? "";

    public override string ToString() => assetReference?.ToString() ?? "[]";
}

/// <summary>How a download routine ended.</summary>
public enum DownloadOutcome { Running, Succeeded, Failed }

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

/// <summary>Parts of the download helper that do not depend on the asset type.</summary>
public static class AddressableManagerShared
{
    /// <summary>The text of a failed operation's error: the web-request error of a network failure,
    /// else the failure's own message. Null when the operation did not fail.</summary>
    public static string? GetDownloadError(AsyncHandle? operation)
    {
        if (operation is null || operation.Status != AsyncStatus.Failed) return null;
        if (RemoteProviderException.FindIn(operation.OperationException) is { } net) return net.WebRequestError;
        var e = operation.OperationException;
        while (e?.InnerException is not null) e = e.InnerException;
        return e?.Message ?? "the operation failed";
    }
}

/// <summary>
/// Downloads and loads catalogue references of one asset type, with a progress value, completion
/// and error events. Used only through its static members; each asset type has its own statics.
/// Nothing here blocks the frame except <see cref="LoadAssetAsyncAndWaitForCompletion"/>, which says so.
/// </summary>
public sealed class AddressableManager<T> : Component where T : class
{
    /// <summary>Progress share of the download routine that stepped last.</summary>
    public static float Progress;
    /// <summary>Events of the routine started last (each routine raises its own).</summary>
    public static Action? _postAssetLoadingEvent;
    public static Action? _downloadErrorAction;
    public static readonly List<Action<T?>?> _postAssetLoadingActions = new();
    public static readonly List<AsyncHandle<T>> _operationHandles = new();
    private static readonly Dictionary<AsyncHandle, DownloadRoutine> routines = new(ReferenceEqualityComparer.Instance);

    static AddressableManager()
    {
        Lanesplit.Engine.Engine.RegisterStaticReset(static () =>
        {
            Progress = 0f;
            _postAssetLoadingEvent = null;
            _downloadErrorAction = null;
            _postAssetLoadingActions.Clear();
            _operationHandles.Clear();
            routines.Clear();
        });
    }

    /// <summary>
    /// A routine that downloads and loads one reference as <typeparamref name="T"/> and stores the
    /// result in its <see cref="AssetReferenceSO.objectReference"/>. It succeeds at once when the
    /// object is loaded already, waits for a load of the reference that is still running, and
    /// reports every failure (offline, network, missing key, bad content) to its error event.
    /// </summary>
    public static DownloadRoutine DownloadAssetFromServer(AssetReferenceSO assetReference, int assetCount, Action? postLoadingAction, Action? downloadErrorAction)
    {
        var so = assetReference;
        _postAssetLoadingEvent = postLoadingAction;
        _downloadErrorAction = downloadErrorAction;
        DownloadRoutine? routine = null;
        routine = new DownloadRoutine(so, assetCount, () =>
        {
            if (so.objectReference is T) return null;
            var reference = so.assetReference;
            AsyncHandle h;
            // A load of the reference that failed before is given back, so this one tries again.
            if (reference.IsValid() && reference.OperationHandle is { IsDone: true, Status: AsyncStatus.Failed }) reference.ReleaseAsset();
            if (reference.IsValid() && reference.OperationHandle is { } running) h = running;
            else h = reference.LoadAssetAsync<T>();
            routines[h] = routine!;
            return h;
        }, r =>
        {
            Progress = r.Progress;
            if (r.Operation is { } op)
            {
                routines.Remove(op);
                if (op.ResultObject is T result) so.objectReference = result;
            }
        }, r =>
        {
            if (r.Operation is { } op) routines.Remove(op);
        }, postLoadingAction, downloadErrorAction);
        return routine;
    }

    /// <summary>Completion of a routine's load: ends the routine it belongs to.</summary>
    public static void DownloadComplete(AsyncHandle operation)
    {
        if (routines.TryGetValue(operation, out var r)) r.Finish(operation);
    }

    public static string? GetDownloadError(AsyncHandle operation) => AddressableManagerShared.GetDownloadError(operation);

    /// <summary>Loads a reference in the background and hands the asset to <paramref name="postLoadingAction"/>.</summary>
    public static void LoadAssetAsync(AssetReferenceSO? so, Action<T?>? postLoadingAction)
    {
        if (so is null) return;
        if (so.objectReference is not null)
        {
            postLoadingAction?.Invoke(so.objectReference as T);
            return;
        }
        var reference = so.assetReference;
        if (reference is null || !reference.RuntimeKeyIsValid()) return;
        if (reference.IsValid())
        {
            postLoadingAction?.Invoke(reference.Asset as T);
            return;
        }
        try
        {
            var h = reference.LoadAssetAsync<T>();
            _operationHandles.Add(h);
            _postAssetLoadingActions.Add(asset =>
            {
                postLoadingAction?.Invoke(asset);
                so.objectReference = asset;
            });
            h.Completed += LoadAssetComplete;
        }
        catch (Exception e)
        {
            if (RemoteProviderException.FindIn(e) is { } net) Log.Info(net.WebRequestError);
            else Log.Warn($"Loading {reference} could not start: {e.Message}");
        }
    }

    /// <summary>Delivers every pending load that has succeeded, in order, and forgets it.</summary>
    public static void LoadAssetComplete(AsyncHandle<T> operation)
    {
        for (int i = 0; i < _operationHandles.Count; i++)
        {
            var h = _operationHandles[i];
            if (h.Status == AsyncStatus.Failed)
            {
                Log.Warn($"Loading '{h.DebugName}' failed: {AddressableManagerShared.GetDownloadError(h)}");
                _operationHandles.RemoveAt(i);
                _postAssetLoadingActions.RemoveAt(i);
                i--;
                continue;
            }
            if (h.Status != AsyncStatus.Succeeded || _postAssetLoadingActions[i] is not { } callback) continue;
            callback(h.Result);
            _operationHandles.RemoveAt(i);
            _postAssetLoadingActions.RemoveAt(i);
            i--;
        }
    }

    /// <summary>Loads a reference and blocks the calling thread until it is loaded (not for the frame loop).</summary>
    public static void LoadAssetAsyncAndWaitForCompletion(AssetReferenceSO? so, out Task<T>? task)
    {
        task = null;
        if (so is null) return;
        if (so.objectReference is T cached) { task = Task.FromResult(cached); return; }
        var reference = so.assetReference;
        if (reference is null || !reference.RuntimeKeyIsValid()) return;
        if (reference.IsValid())
        {
            if (reference.Asset is T current) task = Task.FromResult(current);
            return;
        }
        try
        {
            var h = reference.LoadAssetAsync<T>();
            if (h.WaitForCompletion() is { } result) task = Task.FromResult(result);
        }
        catch (Exception e)
        {
            if (RemoteProviderException.FindIn(e) is { } net) Log.Info(net.WebRequestError);
            else Log.Warn($"Loading {reference} failed: {e.Message}");
        }
    }

    public static Task<string> GetAssetGuid(AssetReferenceSO so) => Task.FromResult(so.assetReference?.AssetGUID ?? "");

    /// <summary>Whether the reference's object is loaded (never loads anything).</summary>
    public static Task<bool> AssetLoaded(AssetReferenceSO so)
    {
        if (so.objectReference is not null) return Task.FromResult(true);
        var reference = so.assetReference;
        if (reference is null || !reference.RuntimeKeyIsValid()) return Task.FromResult(false);
        return Task.FromResult(reference.Asset is T);
    }
}
