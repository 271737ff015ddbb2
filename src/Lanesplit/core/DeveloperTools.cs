using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>Developer buttons that pick the sci-fi or the forest (highway) set-up.</summary>
public sealed class GameTesting : Component
{
    public static void Select_SciFi() => GameState.CurrentEnvironment = GameState.Environment.SciFi;

    public static void Select_Forest()
    {
        GameState.CurrentCar = 0;
        GameState.CurrentEnvironment = GameState.Environment.Highway;
    }
}

/// <summary>Scene-editing helper: makes negative x and z local scales of the direct children positive (y is left).</summary>
public sealed class NegToPosEditor : Component
{
    public void Change()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            var s = c.LocalScale;
            c.LocalScale = new Vector3(MathF.Abs(s.X), s.Y, MathF.Abs(s.Z));
        }
    }
}
