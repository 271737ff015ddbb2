/*
 * Gives tests a component whose callbacks leave a trace and can run test code: each override adds
 * one line to a static list shared by all instances, and Awake, Start and Update then call an
 * optional hook.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Core;

/// <summary>Writes every callback it receives into a shared journal.</summary>
public class Recorder : Component
{
    public static List<string> Journal { get; } = new();
    public string Id = "";
    public Action<Recorder>? OnAwake, OnStart, OnUpdate;

    /// <summary>
    /// Id is read at each call, so setting it renames later lines only; while it is empty, Name is
    /// used.
    /// </summary>
    private void Note(string what) => Journal.Add($"{(Id.Length > 0 ? Id : Name)}.{what}");

    protected internal override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnAppPause(bool paused) => Note($"Pause({paused})");
    protected internal override void OnAppQuit() => Note("Quit");
}
