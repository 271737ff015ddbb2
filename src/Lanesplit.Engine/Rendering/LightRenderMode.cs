namespace Lanesplit.Engine;

/// <summary>Recorded per light; the backend lights per vertex either way.</summary>
public enum LightRenderMode { Auto, ForcePixel, ForceVertex }
