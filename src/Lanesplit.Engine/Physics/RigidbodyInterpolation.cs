namespace Lanesplit.Engine;

/// <summary>Smoothing of a body's drawn pose between physics steps. Recorded for the game's
/// save-and-restore of the setting; poses are written once per step either way.</summary>
public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }
