namespace Lanesplit.Engine;

/// <summary>
/// Opacity and input switches for a subtree: <see cref="Alpha"/> multiplies the alpha of everything
/// below; controls below are interactable only while every group above them is (up to a group that
/// ignores its parents); with <see cref="BlocksRaycasts"/> off nothing below is hit by the pointer.
/// </summary>
public sealed class CanvasGroup : Component, IAlphaTarget
{
    private float alpha = 1f;
    private RectTransform? rect;
    private bool interactable = true, blocksRaycasts = true, ignoreParentGroups;

    /// <summary>0..1 (clamped).</summary>
    public float Alpha
    {
        get => alpha;
        set
        {
            float a = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
            if (a == alpha) return;
            alpha = a;
            UiSystem.GroupsMayChange();
        }
    }

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (value == interactable) return;
            interactable = value;
            UiSystem.GroupsMayChange();
        }
    }

    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set
        {
            if (value == blocksRaycasts) return;
            blocksRaycasts = value;
            UiSystem.HitsMayChange();
        }
    }

    /// <summary>Groups above this one are ignored for all three values.</summary>
    public bool IgnoreParentGroups
    {
        get => ignoreParentGroups;
        set
        {
            if (value == ignoreParentGroups) return;
            ignoreParentGroups = value;
            UiSystem.HitsMayChange();
            UiSystem.GroupsMayChange();
        }
    }

    public RectTransform RectTransform => rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void OnEnable() => RectTransform.group = this;

    protected internal override void OnDisable()
    {
        if (rect is not null && ReferenceEquals(rect.group, this)) rect.group = null;
    }
}
