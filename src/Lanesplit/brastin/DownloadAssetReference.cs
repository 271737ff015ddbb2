using Lanesplit.Engine;

namespace Brastin;

/// <summary>
/// A progress bar that downloads a list of references when it starts: the fill shows the share of
/// the list that has arrived, and reaches full only when every reference has loaded. Every failure
/// raises <see cref="downloadErrorAction"/> (offline once per offline spell); a full success raises
/// <see cref="postLoadingAction"/> once. <see cref="Retry"/> restarts the references that failed.
/// </summary>
public sealed class DownloadAssetReference : Component
{
    public Image? progressSlider;
    public List<AssetReferenceSO> assetReferenceSOs = new();
    public UiEvent postLoadingAction = new();
    public UiEvent downloadErrorAction = new();

    private List<AssetReferenceSO> _assetReferences = new();
    private float _progress;
    private bool _errorInvoked;
    private readonly List<DownloadRoutine> _downloadAssetFromServer = new();
    private bool completed;

    public float ShownProgress => _progress;
    public bool Completed => completed;
    public IReadOnlyList<DownloadRoutine> Routines => _downloadAssetFromServer;

    protected override void Start()
    {
        if (assetReferenceSOs.Count == 0 || assetReferenceSOs.Exists(static r => r is null || r.Guid.Length == 0))
        {
            Log.Warn($"DownloadAssetReference '{Name}': the list is empty or holds a reference without GUID; nothing to download");
            Enabled = false;
            return;
        }
        progressSlider ??= GetComponent<Image>();
        if (progressSlider is null)
        {
            Log.Warn($"DownloadAssetReference '{Name}': no fill image to show the progress");
            Enabled = false;
            return;
        }
        if (assetReferenceSOs.TrueForAll(static r => AddressableManager<GameObject>.AssetLoaded(r).Result || AddressableManager<Prefab>.AssetLoaded(r).Result))
        {
            Show(1f);
            Destroy(GameObject);
            return;
        }
        _assetReferences = new List<AssetReferenceSO>(assetReferenceSOs);
        foreach (var so in _assetReferences) _downloadAssetFromServer.Add(NewRoutine(so));
    }

    private DownloadRoutine NewRoutine(AssetReferenceSO so)
        => AddressableManager<Prefab>.DownloadAssetFromServer(so, _assetReferences.Count, OnOneLoaded, OnOneFailed);

    private void OnOneLoaded()
    {
        foreach (var r in _downloadAssetFromServer)
            if (r.Outcome != DownloadOutcome.Succeeded) return;
        completed = true;
        Show(1f);
        postLoadingAction.Invoke();
    }

    private void OnOneFailed() => downloadErrorAction.Invoke();

    protected override void Update()
    {
        if (completed || _downloadAssetFromServer.Count == 0) return;
        if (App.Reachability == NetworkReachability.NotReachable)
        {
            if (!_errorInvoked)
            {
                _errorInvoked = true;
                downloadErrorAction.Invoke();
            }
            return;
        }
        _errorInvoked = false;
        float sum = 0f;
        for (int i = 0; i < _downloadAssetFromServer.Count; i++)
        {
            var r = _downloadAssetFromServer[i];
            if (!r.IsDone) r.Step();
            sum += r.Progress;
        }
        if (!completed) Show(MathF.Min(sum, 0.99f));
    }

    /// <summary>Starts again every reference whose download failed (a button's retry).</summary>
    public void Retry()
    {
        for (int i = 0; i < _downloadAssetFromServer.Count; i++)
            if (_downloadAssetFromServer[i].Outcome == DownloadOutcome.Failed) _downloadAssetFromServer[i] = NewRoutine(_assetReferences[i]);
    }

    private void Show(float value)
    {
        _progress = value;
        if (progressSlider is not null) progressSlider.FillAmount = value;
    }
}

/// <summary>Raised with the result of a reachability test.</summary>
public delegate void InternetAvailableHandler(bool available);

/// <summary>
/// The no-internet popup: tests reachability on request (once, or every second until there is a
/// connection) and shows the popup while there is none.
/// </summary>
public sealed class InternetAvailabilityCheck : Component
{
    private static InternetAvailabilityCheck? instance;
    private static InternetAvailableHandler? available;

    static InternetAvailabilityCheck()
    {
        Lanesplit.Engine.Engine.RegisterStaticReset(static () => { instance = null; available = null; });
    }

    public static InternetAvailabilityCheck? Instance => instance;

    public static event InternetAvailableHandler? Available
    {
        add => available += value;
        remove => available -= value;
    }

    public GameObject? internetAvailablePopUp;
    private bool _available;

    public bool LastResult => _available;

    protected override void Awake()
    {
        if (!instance.IsAlive()) instance = this;
    }

    protected override void OnEnable() => Available += OnAvailable;
    protected override void OnDisable() => Available -= OnAvailable;

    /// <summary>Tells the listeners whether the device reaches the internet (when anyone listens).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "member named by the game's design; kept an instance member like its siblings that callers reach through the instance")]
    public void TestInternet()
    {
        var listeners = available;
        if (listeners is null) return;
        var r = App.Reachability;
        listeners(r is NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork);
    }

    public void OnAvailable(bool isAvailable)
    {
        _available = isAvailable;
        TogglePanel(!isAvailable);
        if (isAvailable) CancelInvoke(nameof(TestInternet));
    }

    public void TogglePanel(bool activeState)
    {
        if (internetAvailablePopUp is not null) internetAvailablePopUp.SetActive(activeState);
    }

    public void TurnOffPanel() => TogglePanel(false);

    /// <summary>Tests after 0.1 s and then every second until a test finds internet.</summary>
    public void CheckInternetContinuous() => InvokeRepeating(nameof(TestInternet), 0.1f, 1f);

    /// <summary>Tests now and hides the popup a second later in any case.</summary>
    public void CheckInternetOnce()
    {
        TestInternet();
        Invoke(nameof(TurnOffPanel), 1f);
    }
}
