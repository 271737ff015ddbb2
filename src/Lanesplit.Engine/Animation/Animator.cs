namespace Lanesplit.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the transforms below its object. Each frame, after
/// Update and before LateUpdate, every layer advances its state (and the transition under way),
/// takes the first transition whose conditions hold, and the layers' poses are blended and written
/// to the child transforms by path. Then the inverse-kinematics pass runs: components implementing
/// <see cref="IAnimatorIK"/> set the limb goals, and each bound limb is solved toward its goal.
/// Parameters are set by name or by <see cref="StringToHash"/>; an unknown name logs one warning.
/// </summary>
public sealed partial class Animator : Component
{
    private sealed class Param(AnimatorControllerParameter def)
    {
        public readonly AnimatorControllerParameter Def = def;
        public float F = def.DefaultFloat;
        public int I = def.DefaultInt;
        public bool B = def.DefaultBool && def.Type != AnimatorControllerParameterType.Trigger;
    }

    private sealed class LayerState(AnimatorControllerLayer def)
    {
        public readonly AnimatorControllerLayer Def = def;
        public float Weight = def.DefaultWeight;
        public AnimatorState? Current = def.DefaultState;
        public float Time, PrevTime;
        public AnimatorState? Next;
        public float NextTime;
        public float Elapsed, Duration;
    }

    private AnimatorController? controller;
    private readonly Dictionary<int, Param> parameters = new();
    private LayerState[] layers = Array.Empty<LayerState>();
    private readonly HashSet<string> warned = new();
    private readonly List<(AnimationClip clip, float weight)> leaves = new();
    private readonly List<(LayerState, AnimatorState)> found = new(2);

    /// <summary>The state machines to run; setting one starts every layer in its default state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            parameters.Clear();
            warned.Clear();
            layers = Array.Empty<LayerState>();
            if (value is null) { Unbind(); return; }
            foreach (var p in value.Parameters) parameters[p.NameHash] = new Param(p);
            layers = value.Layers.Select(l => new LayerState(l)).ToArray();
            Unbind();
        }
    }

    /// <summary>Playback rate of every layer (1 = normal).</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Whether clip events are sent as messages (default true).</summary>
    public bool FireEvents { get; set; } = true;

    public int LayerCount => layers.Length;

    /// <summary>A stable hash of a parameter or state name (the same value for the same text).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char ch in name ?? "") { h ^= ch; h *= 16777619; }
            return (int)h;
        }
    }

    // ---- parameters ----

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    public bool GetBool(string name) => Find(StringToHash(name), name, AnimatorControllerParameterType.Bool)?.B ?? false;
    public bool GetBool(int id) => Find(id, null, AnimatorControllerParameterType.Bool)?.B ?? false;

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);
    public float GetFloat(string name) => Find(StringToHash(name), name, AnimatorControllerParameterType.Float)?.F ?? 0f;
    public float GetFloat(int id) => Find(id, null, AnimatorControllerParameterType.Float)?.F ?? 0f;

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);
    public void SetInteger(int id, int value) => SetInteger(id, value, null);
    public int GetInteger(string name) => Find(StringToHash(name), name, AnimatorControllerParameterType.Int)?.I ?? 0;
    public int GetInteger(int id) => Find(id, null, AnimatorControllerParameterType.Int)?.I ?? 0;

    /// <summary>Raises a trigger: it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name) => SetTriggerValue(StringToHash(name), true, name);
    public void SetTrigger(int id) => SetTriggerValue(id, true, null);
    public void ResetTrigger(string name) => SetTriggerValue(StringToHash(name), false, name);
    public void ResetTrigger(int id) => SetTriggerValue(id, false, null);

    public bool HasParameter(string name) => parameters.ContainsKey(StringToHash(name));

    private void SetBool(int id, bool value, string? name)
    {
        if (Find(id, name, AnimatorControllerParameterType.Bool) is { } p) p.B = value;
    }

    private void SetFloat(int id, float value, string? name)
    {
        if (!float.IsFinite(value))
        {
            WarnOnce($"float:{id}", $"Animator on '{Name}': non-finite value for '{name ?? id.ToString()}' ignored");
            return;
        }
        if (Find(id, name, AnimatorControllerParameterType.Float) is { } p) p.F = value;
    }

    private void SetInteger(int id, int value, string? name)
    {
        if (Find(id, name, AnimatorControllerParameterType.Int) is { } p) p.I = value;
    }

    private void SetTriggerValue(int id, bool value, string? name)
    {
        if (Find(id, name, AnimatorControllerParameterType.Trigger) is { } p) p.B = value;
    }

    private Param? Find(int id, string? name, AnimatorControllerParameterType type)
    {
        if (!parameters.TryGetValue(id, out var p))
        {
            WarnOnce($"param:{id}", $"Animator on '{Name}': parameter '{name ?? id.ToString()}' does not exist");
            return null;
        }
        if (p.Def.Type != type)
            WarnOnce($"type:{id}:{type}", $"Animator on '{Name}': parameter '{p.Def.Name}' is a {p.Def.Type}, used as a {type}");
        return p;
    }

    /// <summary>The value blend trees read: a float, or an integer as a float; 0 when missing.</summary>
    internal float GetFloatQuiet(int hash, string name)
    {
        if (!parameters.TryGetValue(hash, out var p))
        {
            WarnOnce("blend:" + name, $"Animator on '{Name}': blend parameter '{name}' does not exist");
            return 0f;
        }
        return p.Def.Type == AnimatorControllerParameterType.Int ? p.I : p.F;
    }

    private void WarnOnce(string key, string text)
    {
        if (warned.Add(key)) Log.Warn(text);
    }

    // ---- layers and states ----

    public float GetLayerWeight(int layer) => ValidLayer(layer) ? (layer == 0 ? 1f : layers[layer].Weight) : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (ValidLayer(layer)) layers[layer].Weight = float.IsFinite(weight) ? MathX.Clamp01(weight) : 0f;
    }

    public string GetLayerName(int layer) => ValidLayer(layer) ? layers[layer].Def.Name : "";

    public int GetLayerIndex(string name) => Array.FindIndex(layers, l => l.Def.Name == name);

    private bool ValidLayer(int layer)
    {
        if ((uint)layer < (uint)layers.Length) return true;
        WarnOnce($"layer:{layer}", $"Animator on '{Name}': no layer {layer} (it has {layers.Length})");
        return false;
    }

    public bool HasState(int layer, int stateHash) => ValidLayer(layer) && layers[layer].Def.FindState(stateHash) is not null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
        => ValidLayer(layer) ? Info(layers[layer].Current, layers[layer].Time) : default;

    /// <summary>The state being blended in while <see cref="IsInTransition"/>; default otherwise.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
        => ValidLayer(layer) && layers[layer].Next is { } n ? Info(n, layers[layer].NextTime) : default;

    public bool IsInTransition(int layer) => ValidLayer(layer) && layers[layer].Next is not null;

    /// <summary>The clips of the current state with their weights in it (a blend tree gives several).</summary>
    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layer)
    {
        if (!ValidLayer(layer) || layers[layer].Current?.Motion is not { } m) return Array.Empty<AnimatorClipInfo>();
        leaves.Clear();
        m.CollectLeaves(this, 1f, leaves);
        var result = leaves.Select(l => new AnimatorClipInfo(l.clip, l.weight)).ToArray();
        leaves.Clear();
        return result;
    }

    public int GetCurrentAnimatorClipInfoCount(int layer) => GetCurrentAnimatorClipInfo(layer).Length;

    private AnimatorStateInfo Info(AnimatorState? s, float time)
    {
        if (s is null) return default;
        return new AnimatorStateInfo(s.fullPathHash, s.NameHash, time, LengthOf(s), s.Speed * Speed, Loops(s), StringToHash(s.Tag));
    }

    private float LengthOf(AnimatorState s) => s.Motion switch
    {
        AnimationClip c => c.Length,
        BlendTree bt => bt.LengthFor(this),
        _ => 1f,
    };

    private static bool Loops(AnimatorState s) => s.Motion switch
    {
        AnimationClip c => c.Loop,
        BlendTree bt => bt.Children.Count > 0 && FirstClip(bt) is { Loop: true },
        _ => false,
    };

    private static AnimationClip? FirstClip(Motion m) => m is AnimationClip c ? c : m is BlendTree bt && bt.Children.Count > 0 ? FirstClip(bt.Children[0].motion) : null;

    /// <summary>Jumps to a state at a normalized time (-1: every layer that has the state).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime, stateName);
    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f) => Play(stateHash, layer, normalizedTime, null);

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        if (!float.IsFinite(normalizedTime)) normalizedTime = 0f;
        foreach (var (ls, s) in StatesFor(hash, layer, name))
        {
            ls.Current = s;
            ls.Time = ls.PrevTime = normalizedTime;
            ls.Next = null;
        }
    }

    /// <summary>Blends into a state over a share of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedOffset = 0f)
    {
        foreach (var (ls, s) in StatesFor(StringToHash(stateName), layer, stateName))
        {
            float seconds = normalizedDuration * (ls.Current is { } cur ? LengthOf(cur) : LengthOf(s));
            BeginTransition(ls, s, seconds, normalizedOffset);
        }
    }

    /// <summary>Blends into a state over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedOffset = 0f)
    {
        foreach (var (ls, s) in StatesFor(StringToHash(stateName), layer, stateName))
            BeginTransition(ls, s, seconds, normalizedOffset);
    }

    /// <summary>The layers that have a state and that state, in a list reused by every call (the
    /// callers only set fields of the layers, so nothing asks for it again while it is read).</summary>
    private List<(LayerState, AnimatorState)> StatesFor(int hash, int layer, string? name)
    {
        found.Clear();
        if (layer >= 0 && !ValidLayer(layer)) return found;
        for (int i = 0; i < layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            if (layers[i].Def.FindState(hash) is { } s) found.Add((layers[i], s));
        }
        if (found.Count == 0)
            WarnOnce($"state:{hash}:{layer}", $"Animator on '{Name}': no state '{name ?? hash.ToString()}'" + (layer >= 0 ? $" in layer {layer}" : ""));
        return found;
    }

    private static void BeginTransition(LayerState ls, AnimatorState to, float seconds, float offset)
    {
        if (!float.IsFinite(offset)) offset = 0f;
        if (!(seconds > 0f) || ls.Current is null)
        {
            ls.Current = to;
            ls.Time = ls.PrevTime = offset;
            ls.Next = null;
            return;
        }
        ls.Next = to;
        ls.NextTime = offset;
        ls.Elapsed = 0f;
        ls.Duration = seconds;
    }

    // ---- the frame ----

    protected internal override void OnEnable() => Engine.Current?.GetSystem<AnimatorSystem>()?.Add(this);

    protected internal override void OnDisable()
    {
        // A stopped animator leaves its last pose on the bones (one being destroyed needs none).
        if (!pendingDestroy) SettlePose();
        Engine.Current?.GetSystem<AnimatorSystem>()?.Remove(this);
    }

    // Where nothing draws (a headless engine), the pose of a frame is written to the bones only when
    // something reads or moves one of them: the bones keep a link to their animator, and their reads
    // and writes settle the pose first. The clips and weights are gathered and the IK goals set as
    // the frame advances, so a settled pose is the one the frame would have written then; a pose
    // nobody read is dropped when the next frame gathers its own.
    private bool poseDue, solveDue;

    /// <summary>Whether the bones hold a pose not yet written (read by the bones' transforms).</summary>
    internal bool PoseOwed => poseDue | solveDue;

    /// <summary>Keeps the pose written every frame (a ragdoll's parts follow the bones in the physics step).</summary>
    internal bool WritesPoseEveryFrame { get; set; }

    private bool DefersPose => !WritesPoseEveryFrame && Engine.Current?.Backend.IsHeadless == true;

    /// <summary>Writes the pose owed to the bones (the pose, then the limbs' IK).</summary>
    internal void SettlePose()
    {
        if (!poseDue && !solveDue) return;
        // Both are taken first: the bones read and set on the way must not settle again.
        bool pose = poseDue, solve = solveDue;
        poseDue = solveDue = false;
        try
        {
            if (pose) ApplyPose();
            if (solve) SolveIK();
        }
        catch (Exception e) { Engine.Current?.ReportException(e, this, "Animator pose"); }
    }

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds and poses the bones now
    /// (the engine calls it every frame; tests and tools may call it directly).</summary>
    public void Evaluate(float deltaTime)
    {
        if (controller is null || layers.Length == 0) return;
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f;
        float dt = deltaTime * Speed;
        EnsureBound();
        for (int i = 0; i < layers.Length; i++) Advance(layers[i], dt);
        DropPose();
        GatherPose();
        if (DefersPose)
        {
            poseDue = true;
            MarkBonesMoved();
            CallIK();
            solveDue = true;
        }
        else
        {
            ApplyPose();
            CallIK();
            SolveIK();
        }
        if (FireEvents && dt > 0f)
            for (int i = 0; i < layers.Length; i++) SendEvents(layers[i]);
    }

    /// <summary>Forgets last frame's pose if nobody read it; its limb goals go as its solve would have taken them.</summary>
    private void DropPose()
    {
        poseDue = false;
        if (!solveDue) return;
        solveDue = false;
        foreach (var limb in limbs)
            if (LimbSolvable(limb)) limb.PositionSet = limb.RotationSet = false;
    }

    /// <summary>The bones' world poses change with the owed pose: their children must work theirs out again.</summary>
    private void MarkBonesMoved()
    {
        for (int b = 0; b < bindings.Count; b++) bindings[b].Target?.MarkMoved();
    }

    private void Advance(LayerState ls, float dt)
    {
        ls.Current ??= ls.Def.DefaultState;
        var cur = ls.Current;
        if (cur is null) return;
        ls.PrevTime = ls.Time;
        ls.Time += dt * cur.Speed / LengthOf(cur);
        if (ls.Next is { } next)
        {
            float nextPrev = ls.NextTime;
            ls.NextTime += dt * next.Speed / LengthOf(next);
            ls.Elapsed += MathF.Abs(dt);
            if (ls.Elapsed >= ls.Duration)
            {
                ls.Current = next;
                ls.Time = ls.NextTime;
                ls.PrevTime = nextPrev;
                ls.Next = null;
            }
            return;
        }
        if (PickTransition(ls) is { } t)
        {
            ConsumeTriggers(t);
            float seconds = t.HasFixedDuration ? t.Duration : t.Duration * LengthOf(cur);
            BeginTransition(ls, t.Destination, seconds, t.Offset);
        }
    }

    private AnimatorStateTransition? PickTransition(LayerState ls)
    {
        var cur = ls.Current!;
        foreach (var t in ls.Def.AnyStateTransitions)
        {
            if (t.Destination == cur && !t.CanTransitionToSelf) continue;
            if (Holds(t, ls, cur)) return t;
        }
        foreach (var t in cur.Transitions)
            if (Holds(t, ls, cur)) return t;
        return null;
    }

    private bool Holds(AnimatorStateTransition t, LayerState ls, AnimatorState from)
    {
        if (t.Conditions.Count == 0 && !t.HasExitTime)
        {
            WarnOnce($"free:{from.Name}>{t.Destination.Name}", $"Animator on '{Name}': the transition {from.Name} -> {t.Destination.Name} has neither conditions nor an exit time; it is never taken");
            return false;
        }
        if (t.HasExitTime && !ExitReached(ls.PrevTime, ls.Time, t.ExitTime, Loops(from))) return false;
        foreach (var c in t.Conditions)
            if (!Holds(c)) return false;
        return true;
    }

    /// <summary>An exit time of 1 or more (or on a one-shot state) is reached once the state gets
    /// there; one below 1 on a looping state comes round on every loop, from that point to the loop's end.</summary>
    internal static bool ExitReached(float prev, float cur, float exitTime, bool loops)
    {
        if (exitTime >= 1f || !loops) return cur >= exitTime;
        if (cur < exitTime) return false;
        float frac = cur - MathF.Floor(cur);
        return frac >= exitTime || MathF.Floor(cur - exitTime) > MathF.Floor(prev - exitTime);
    }

    private bool Holds(AnimatorCondition c)
    {
        if (!parameters.TryGetValue(c.ParameterHash, out var p))
        {
            WarnOnce($"cond:{c.ParameterHash}", $"Animator on '{Name}': a transition tests '{c.Parameter}', which does not exist");
            return false;
        }
        float v = p.Def.Type switch
        {
            AnimatorControllerParameterType.Float => p.F,
            AnimatorControllerParameterType.Int => p.I,
            _ => p.B ? 1f : 0f,
        };
        return c.Mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equals => v == c.Threshold,
            _ => v != c.Threshold,
        };
    }

    private void ConsumeTriggers(AnimatorStateTransition t)
    {
        foreach (var c in t.Conditions)
            if (parameters.TryGetValue(c.ParameterHash, out var p) && p.Def.Type == AnimatorControllerParameterType.Trigger) p.B = false;
    }

    private void SendEvents(LayerState ls)
    {
        if (ls.Current?.Motion is not { } m || !HasEvents(m)) return;
        leaves.Clear();
        m.CollectLeaves(this, 1f, leaves);
        // The clip that leads the state's pose sends its events.
        AnimationClip? lead = null;
        float best = 0f;
        foreach (var (clip, w) in leaves)
            if (w > best) { best = w; lead = clip; }
        leaves.Clear();
        if (lead is null || lead.events.Count == 0 || ls.Time <= ls.PrevTime) return;
        float len = lead.Length;
        float from = ls.PrevTime * len, to = ls.Time * len;
        foreach (var e in lead.events)
        {
            if (lead.Loop)
            {
                int first = (int)MathF.Floor((from - e.Time) / len) + 1;
                int last = (int)MathF.Floor((to - e.Time) / len);
                for (int n = Math.Max(first, 0); n <= last && n < first + 4; n++) Send(e);
            }
            else if (e.Time > from && e.Time <= to && e.Time <= len) Send(e);
        }
    }

    /// <summary>Whether any clip of a motion has events (the clip that leads the pose is one of them).</summary>
    private static bool HasEvents(Motion m)
    {
        if (m is AnimationClip c) return c.events.Count > 0;
        if (m is BlendTree bt)
            for (int i = 0; i < bt.Children.Count; i++)
                if (HasEvents(bt.Children[i].motion)) return true;
        return false;
    }

    private void Send(AnimationEvent e)
    {
        try { GameObject.SendMessage(e.FunctionName, e.Argument); }
        catch (Exception ex) { Engine.Current?.ReportException(ex, this, "animation event " + e.FunctionName); }
    }
}
