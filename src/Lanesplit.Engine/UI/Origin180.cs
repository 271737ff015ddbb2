namespace Lanesplit.Engine;

/// <summary>Origin of the 180° radial fill (the int value is what <see cref="Image.FillOrigin"/> holds).</summary>
public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
