namespace Lanesplit.Engine;

/// <summary>Origin of the vertical fill (the int value is what <see cref="Image.FillOrigin"/> holds).</summary>
public enum OriginVertical { Bottom = 0, Top = 1 }
