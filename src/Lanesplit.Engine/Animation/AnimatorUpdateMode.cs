namespace Lanesplit.Engine;

/// <summary>Which clock drives an animator: game time (stops at time scale 0) or real time (menus
/// that animate while the game is paused).</summary>
public enum AnimatorUpdateMode { Normal, UnscaledTime }
