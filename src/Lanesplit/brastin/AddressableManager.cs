using Lanesplit.Engine;

namespace Brastin;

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
