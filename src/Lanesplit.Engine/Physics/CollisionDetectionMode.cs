namespace Lanesplit.Engine;

/// <summary>Collision detection of fast bodies; every mode but <see cref="Discrete"/> turns on
/// continuous detection for the body.</summary>
public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }
