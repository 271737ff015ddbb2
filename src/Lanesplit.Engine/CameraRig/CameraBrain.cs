namespace Lanesplit.Engine;

/// <summary>
/// Sits on the object with the engine <see cref="Camera"/> and drives it from the virtual cameras:
/// every frame it shows the enabled virtual camera of highest priority (on a tie, the one enabled
/// last), blending from the previous one over <see cref="DefaultBlendTime"/> with
/// <see cref="DefaultBlendStyle"/> (ease in and out by default). It writes the camera's transform,
/// field of view and clip planes; the dutch angle rolls the transform.
/// </summary>
public sealed class CameraBrain : Component
{
    private VirtualCameraBase? active;
    private VirtualCameraBase? blendFromCamera;
    private CameraState blendFromState;
    private CameraState current = CameraState.Default;
    private float blendTime, blendDuration;
    private BlendStyle blendStyle;
    private bool cutRequested;
    private bool hasWritten;
    private Vector3 lastWrittenPosition;
    private Camera? output;

    /// <summary>Seconds of a blend when the live camera changes; 0 cuts.</summary>
    public float DefaultBlendTime { get; set; } = 2f;
    public BlendStyle DefaultBlendStyle { get; set; } = BlendStyle.EaseInOut;
    /// <summary>Blend and damp on real time, also while the game is paused.</summary>
    public bool IgnoreTimeScale { get; set; }
    /// <summary>Channels of the virtual cameras this brain shows (bit i = channel i).</summary>
    public int ChannelMask { get; set; } = ~0;

    /// <summary>The camera shown (the blend's target while blending).</summary>
    public VirtualCameraBase? ActiveVirtualCamera => active.IsAlive() ? active : null;
    public bool IsBlending => blendDuration > 0f && blendTime < blendDuration;
    /// <summary>0..1 through the running blend; 1 when not blending.</summary>
    public float BlendProgress => IsBlending ? MathX.Clamp01(blendTime / blendDuration) : 1f;
    /// <summary>The camera blended away from, if it is still live.</summary>
    public VirtualCameraBase? BlendFrom => IsBlending && blendFromCamera.IsAlive() ? blendFromCamera : null;
    /// <summary>What the engine camera shows now.</summary>
    public CameraState CurrentState => current;

    /// <summary>Raised when the live camera changes: (new, previous).</summary>
    public event Action<VirtualCameraBase?, VirtualCameraBase?>? CameraActivated;

    /// <summary>The engine camera on this object.</summary>
    public Camera? OutputCamera
    {
        get
        {
            if (!output.IsAlive()) output = GetComponent<Camera>();
            return output;
        }
    }

    protected internal override void OnEnable()
    {
        hasWritten = false;
        CameraRigSystem.Current?.Add(this);
    }

    protected internal override void OnDisable() => CameraRigSystem.Current?.Remove(this);

    /// <summary>Ends a running blend now and makes the next camera change a cut.</summary>
    public void Cut() => cutRequested = true;

    internal bool IsLiveInBlend(VirtualCameraBase cam)
        => ReferenceEquals(cam, active) || (IsBlending && ReferenceEquals(cam, blendFromCamera));

    internal void ManualUpdate(float dt)
    {
        var rig = CameraRigSystem.Current;
        if (rig is null) return;
        var tr = Transform;

        // Something moved the camera object (an origin shift): a frozen blend start moves along.
        if (hasWritten)
        {
            var moved = tr.Position - lastWrittenPosition;
            if (moved.LengthSquared() > 1e-12f) blendFromState.Shift(moved);
        }

        var live = rig.PickLive(ChannelMask);
        if (!ReferenceEquals(live, active) || (active is not null && !active.IsAlive()))
        {
            var previous = active.IsAlive() ? active : null;
            bool blend = previous is not null && live is not null && !cutRequested && hasWritten
                && DefaultBlendTime > 0f && DefaultBlendStyle != BlendStyle.Cut;
            if (blend)
            {
                if (IsBlending)
                {
                    // A change mid-blend starts from what is on screen now.
                    blendFromState = current;
                    blendFromCamera = null;
                }
                else
                {
                    blendFromCamera = previous;
                    blendFromState = previous!.State;
                }
                blendTime = 0f;
                blendDuration = DefaultBlendTime;
                blendStyle = DefaultBlendStyle;
            }
            else EndBlend();
            active = live;
            try { CameraActivated?.Invoke(live, previous); }
            catch (Exception e) { Engine.Current?.ReportException(e, this, "CameraActivated"); }
        }
        if (cutRequested)
        {
            EndBlend();
            cutRequested = false;
        }
        if (active is null || !active.IsAlive()) return;

        var to = active.State;
        if (IsBlending)
        {
            blendTime += MathF.Max(0f, dt);
            if (blendFromCamera.IsAlive() && blendFromCamera!.IsActiveAndEnabled) blendFromState = blendFromCamera.State;
            else blendFromCamera = null;
            if (blendTime >= blendDuration)
            {
                EndBlend();
                current = to;
            }
            else current = CameraState.Lerp(blendFromState, to, BlendCurve(blendStyle, blendTime / blendDuration));
        }
        else current = to;

        tr.SetPositionAndRotation(current.FinalPosition, current.FinalRotation);
        lastWrittenPosition = tr.Position;
        hasWritten = true;
        if (OutputCamera is { } cam)
        {
            cam.FieldOfView = current.Lens.FieldOfView;
            cam.NearClip = current.Lens.NearClip;
            cam.FarClip = current.Lens.FarClip;
        }
    }

    private void EndBlend()
    {
        blendDuration = 0f;
        blendTime = 0f;
        blendFromCamera = null;
    }

    internal static float BlendCurve(BlendStyle style, float t)
    {
        t = MathX.Clamp01(t);
        return style switch
        {
            BlendStyle.Linear => t,
            BlendStyle.EaseIn => t * t,
            BlendStyle.EaseOut => 1f - (1f - t) * (1f - t),
            BlendStyle.Cut => 1f,
            _ => t * t * (3f - 2f * t),
        };
    }
}
