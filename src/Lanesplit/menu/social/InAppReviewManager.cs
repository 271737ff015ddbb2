using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>
/// Asks the store's review service for its review dialog. This desktop has no store review
/// service: a request is logged (the request and the outcome), one at a time, and only while the
/// network is reachable. The first manager registers itself and is kept across scene loads.
/// </summary>
public sealed class InAppReviewManager : Component
{
    private static InAppReviewManager? registered;

    static InAppReviewManager() => Engine.Engine.RegisterStaticReset(static () => registered = null);

    public bool isDebugLog = true;
    private Routine? running;

    /// <summary>Requests made so far in this process (the desktop's record of them).</summary>
    public int RequestsSent { get; private set; }

    public static InAppReviewManager? Instance
    {
        get
        {
            if (registered.IsAlive()) return registered;
            var found = FindFirstOfType<InAppReviewManager>();
            if (found is not null) { registered = found; KeepAcrossLoads(found.GameObject); }
            return registered.IsAlive() ? registered : null;
        }
    }

    public static InAppReviewManager EnsureCreated()
    {
        if (Instance is { } m) return m;
        var go = new GameObject("InAppReviewManager");
        return go.AddComponent<InAppReviewManager>();
    }

    protected override void Awake()
    {
        if (registered.IsAlive() && !ReferenceEquals(registered, this)) return;
        registered = this;
        KeepAcrossLoads(GameObject);
    }

    protected override void OnDisable() => running = null;

    public static bool IsInternetConnection() => App.Reachability != NetworkReachability.NotReachable;

    public void Review()
    {
        if (!IsInternetConnection() || running is not null) return;
        running = StartRoutine(RequestReview());
    }

    public bool IsRunning => running is not null;

    private System.Collections.IEnumerator RequestReview()
    {
        yield return Wait.EndOfFrame;
        DebugLog("Request Sent.");
        RequestsSent++;
        // The desktop stand-in of the review flow: the request is answered in the next frame.
        yield return Wait.NextFrame;
        DebugLog("Request Completed.");
        running = null;
    }

    private void DebugLog(string message)
    {
        if (isDebugLog) Log.Info("<color=cyan>InAppReview Log :</color>" + message);
    }
}
