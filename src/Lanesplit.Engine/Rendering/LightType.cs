/*
 * Selects whether Light.StrengthAt ignores distance, fades with it, or also applies a cone.
 */
namespace Lanesplit.Engine;

public enum LightType { Directional, Point, Spot }
