using Lanesplit.Engine;

namespace Lanesplit.Garage.Showroom;

/// <summary>One movable part of a displayed model (a door, a hood): it swings to its open angles
/// and back, and closes whenever the component is enabled.</summary>
public sealed class CarAnimations : Component
{
    public const float SwingSeconds = 1f;

    /// <summary>The part's open local Euler angles.</summary>
    public Vector3 req_angleAmount;
    public bool isOpen;

    protected override void OnEnable() => ClosePart();

    /// <summary>Opens a closed part and closes an open one.</summary>
    public void AnimatePart()
    {
        bool wasOpen = isOpen;
        isOpen = !isOpen;
        if (wasOpen) ClosePart();
        else Transform.TweenLocalRotate(req_angleAmount, SwingSeconds);
    }

    /// <summary>Swings the part back to its closed pose (the shortest way).</summary>
    public void ClosePart()
    {
        isOpen = false;
        Transform.TweenLocalRotate(Vector3.Zero, SwingSeconds);
    }
}

/// <summary>Toggles the movable part the player taps: a ray from the main camera through the
/// pointer, on the frame the pointer is pressed (holding it toggles nothing more), to a collider
/// tagged "Player" that carries a <see cref="CarAnimations"/>. Disabling it closes every part.</summary>
public sealed class Car_Animation_Handler : Component
{
    public const string PartTag = "Player";

    public CarAnimations[] carObj = Array.Empty<CarAnimations>();

    protected override void OnEnable() => carObj = FindAllOfType<CarAnimations>().ToArray();

    protected override void Update()
    {
        if (!Input.GetPointerButtonDown(0)) return;
        var cam = Camera.Main;
        if (cam is null) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(Input.PointerPosition), out var hit)) return;
        var go = hit.Collider.IsAlive() ? hit.Collider.GameObject : null;
        if (go is null || go.Tag != PartTag) return;
        go.GetComponent<CarAnimations>()?.AnimatePart();
    }

    protected override void OnDisable()
    {
        foreach (var part in carObj)
            if (part.IsAlive()) part.ClosePart();
    }
}
