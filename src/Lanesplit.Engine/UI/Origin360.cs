namespace Lanesplit.Engine;

/// <summary>Origin of the 360° radial fill (the int value is what <see cref="Image.FillOrigin"/> holds).</summary>
public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }
