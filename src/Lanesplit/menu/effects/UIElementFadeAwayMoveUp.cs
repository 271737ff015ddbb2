using Lanesplit.Engine;

namespace Lanesplit.Menu.Effects;

/// <summary>Rises at <see cref="speed"/> units a second while enabled, from the place it had when made.</summary>
public sealed class UIElementFadeAwayMoveUp : Component
{
    public float speed = 20f;
    private Vector3 home;
    private bool moving;

    protected override void Awake() => home = Transform.Position;

    protected override void OnEnable()
    {
        Transform.Position = home;
        moving = true;
    }

    protected override void Update()
    {
        if (moving) Transform.Position += new Vector3(0f, speed * Time.Delta, 0f);
    }

    protected override void OnDisable()
    {
        Transform.Position = home;
        moving = false;
    }
}
