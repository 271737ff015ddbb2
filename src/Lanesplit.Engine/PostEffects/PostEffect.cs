namespace Lanesplit.Engine;

/// <summary>
/// A screen effect on a camera's object, applied to the camera's picture after the scene is drawn.
/// Effects run in the order of their components; an effect that is disabled, or that
/// <see cref="IsActive"/> calls idle, costs nothing. Screen effects are drawn only when
/// <see cref="Quality.PostEffects"/> is on; then the camera draws the scene into a picture of its
/// own first.
/// </summary>
public abstract class PostEffect : Component
{
    /// <summary>Whether the effect changes the picture this frame (enabled and not idle).</summary>
    public bool IsActive => Enabled && GameObject.ActiveInHierarchy && !IsIdle;

    /// <summary>True when the effect's settings leave the picture unchanged.</summary>
    protected internal virtual bool IsIdle => false;

    private static readonly List<PostEffect> scratch = new(4);

    /// <summary>Whether any effect on the camera's object is active.</summary>
    public static bool AnyActive(Camera camera)
    {
        camera.GameObject.GetComponents(scratch);
        bool any = false;
        for (int i = 0; i < scratch.Count && !any; i++) any = scratch[i].IsActive;
        scratch.Clear();
        return any;
    }

    /// <summary>The active effects on a camera's object, in component order.</summary>
    public static void Collect(Camera camera, List<PostEffect> into)
    {
        into.Clear();
        camera.GameObject.GetComponents(into);
        into.RemoveAll(static e => !e.IsActive);
    }
}
