namespace Lanesplit.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Override the callbacks you need; the engine
/// calls only those a type overrides. The order is documented in docs/architecture.md:
/// Awake (once, when the object is first active) → OnEnable → Start (once, before the first
/// FixedUpdate/Update) → FixedUpdate (0..n per frame) → Update → LateUpdate → OnDisable → OnDestroy.
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject gameObject = null!;
    internal bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool everScheduled;    // a routine or a delayed call was started for it
    internal bool running;          // OnEnable was called and OnDisable has not been since
    internal bool startQueued;
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1;
    internal TypeCallbacks callbacks = null!;

    public GameObject GameObject => gameObject;
    public Transform Transform => gameObject.Transform;

    public override string Name { get => gameObject?.Name ?? GetType().Name; set { if (gameObject is not null) gameObject.Name = value; } }

    public string Tag { get => gameObject.Tag; set => gameObject.Tag = value; }
    public bool CompareTag(string tag) => gameObject.CompareTag(tag);

    /// <summary>Enabled components on active objects receive their callbacks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || destroyed) return;
            enabled = value;
            if (gameObject?.Transform.rect is { } rect) UiSystem.RectChanged(rect);
            Engine.Current?.Objects.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => running;

    // ---- callbacks ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppFocus(bool focused) { }
    protected internal virtual void OnAppQuit() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    // ---- component lookups on the own object ----
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public List<T> GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    // ---- scheduling ----

    /// <summary>Starts a frame routine owned by this component; it runs its first step at once.
    /// It stops when the object is deactivated or destroyed.</summary>
    public Routine? StartRoutine(IEnumerator routine) => Engine.Current?.Scheduler.Start(this, routine);

    /// <summary>Makes a routine owned by this component without starting it: made while the scene
    /// loads, a routine that starts mid-ride makes nothing then. Start it once with
    /// <see cref="StartRoutine(Routine)"/>; until then it is neither running nor done.</summary>
    public Routine PrepareRoutine(IEnumerator routine) => Scheduler.Prepare(this, routine);

    /// <summary>Starts a routine this component made by <see cref="PrepareRoutine"/>, as
    /// <see cref="StartRoutine(IEnumerator)"/> would; null if it was started before.</summary>
    public Routine? StartRoutine(Routine prepared)
    {
        if (!ReferenceEquals(prepared.Owner, this)) throw new ArgumentException("the routine was prepared by another component", nameof(prepared));
        return Engine.Current?.Scheduler.Start(prepared);
    }

    public static void StopRoutine(Routine? routine)
    {
        if (Engine.Current is not null) Scheduler.Stop(routine);
    }

    public void StopAllRoutines() => Engine.Current?.Scheduler.StopAll(this);

    /// <summary>Calls a method of this component by name after a delay in game seconds (stalls at time scale 0).
    /// A delay of 0 calls it in the next frame.</summary>
    public void Invoke(string methodName, float delaySeconds) => Engine.Current?.Scheduler.Invoke(this, methodName, delaySeconds, -1f);

    /// <summary>Looks up now what a later <see cref="Invoke"/> of <paramref name="methodName"/> runs, so
    /// that call (mid-ride, say) finds it ready and makes nothing.</summary>
    public void PrepareInvoke(string methodName) => Scheduler.Prepare(GetType(), methodName);

    /// <summary>Calls a method by name after <paramref name="firstDelay"/> and then every <paramref name="rate"/> game seconds.</summary>
    public void InvokeRepeating(string methodName, float firstDelay, float rate) => Engine.Current?.Scheduler.Invoke(this, methodName, firstDelay, rate);

    public void CancelInvoke() => Engine.Current?.Scheduler.CancelInvoke(this, null);
    public void CancelInvoke(string methodName) => Engine.Current?.Scheduler.CancelInvoke(this, methodName);
    public bool IsInvoking(string methodName) => Engine.Current?.Scheduler.IsInvoking(this, methodName) ?? false;
    public bool IsInvoking() => Engine.Current?.Scheduler.IsInvoking(this, null) ?? false;

    public void SendMessage(string methodName, object? argument = null) => gameObject.SendMessage(methodName, argument);
    public void BroadcastMessage(string methodName, object? argument = null) => gameObject.BroadcastMessage(methodName, argument);
}
