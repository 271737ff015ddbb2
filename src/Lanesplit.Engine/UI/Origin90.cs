namespace Lanesplit.Engine;

/// <summary>Origin of the 90° radial fill (the int value is what <see cref="Image.FillOrigin"/> holds).</summary>
public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
